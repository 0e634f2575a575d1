/*
 * Tests the screen stack through whole transitions, with the engine, effect and hook log that the
 * fixture sets up. A test builds inactive screens, makes a request and calls Settle, which ticks
 * until the stack's lock clears; this matters because a plain request made under the lock is
 * dropped. TakeLog returns the log and empties it, so calling it between steps limits the next
 * comparison to the hooks of the next step. StackText lists the entries top first and shows pushes
 * and pops, while active flags and the input probe show what is on screen and whether input is on.
 */
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Game.Tests.Screens;

public class ScreenStackTests : ScreenFixture
{
    [Fact]
    public void Opening_B_over_A_keeps_their_shared_screen_shown_and_runs_closes_before_opens_with_hooks_in_order()
    {
        // The container stands between A and the stack's node, so A's close hides it and the
        // return to A shows it again.
        var panel = h.Engine.CreateObject("PanelA", Host);
        var s = Screen("S");
        var a = Screen("A", panel.Node, s);
        var b = Screen("B", null, s);
        stack.OpenScreen(a);
        Settle();
        Assert.Equal("A,S", StackText);
        Assert.True(input.Enabled);
        TakeLog();
        var restingS = ImageOf(s).color;

        stack.OpenScreen(b);
        Assert.False(input.Enabled);
        var frames = 0;
        // Ticking frame by frame, not with Settle, proves that S stays up and unfaded throughout;
        // a look at the end alone would miss a close followed by a reopen.
        while (stack.IsLocked)
        {
            h.Tick();
            frames++;
            Assert.True(s.SceneObject.ActiveInHierarchy);
            Assert.Equal(restingS, ImageOf(s).color);
            // The frame that clears the lock also switches input back on, so input has to be off
            // only while the lock is still held.
            if (stack.IsLocked) Assert.False(input.Enabled);
        }

        // A was active when its close began, so its inner child heard the before-hook; after the
        // effect only A's own object is searched. B was inactive before it opened: the reverse.
        Assert.Equal(["A:BeforeOut", "A/Inner:BeforeOut", "A:AfterOut", "B:BeforeIn", "B:AfterIn", "B/Inner:AfterIn"], TakeLog());
        Assert.InRange(frames, 80, 86); // two effects of 0.6 s × (1 + 0.1) plus their closing frames, one after the other
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(panel.ActiveSelf); // containers up to the stack's node are hidden
        Assert.True(Host.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveInHierarchy);
        Assert.Equal("B,S | A,S", StackText);
        Assert.True(input.Enabled);
        var entryOfA = Entries[1];

        stack.ReturnScreen();
        while (stack.IsLocked)
        {
            h.Tick();
            Assert.True(s.SceneObject.ActiveInHierarchy);
        }
        Assert.Equal(["B:BeforeOut", "B/Inner:BeforeOut", "B:AfterOut", "A:BeforeIn", "A:AfterIn", "A/Inner:AfterIn"], TakeLog());
        Assert.True(a.SceneObject.ActiveInHierarchy); // its container was activated with it
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Single(Entries);
        Assert.Same(entryOfA, Entries[0]);
    }

    [Fact]
    public void Simultaneous_screens_are_added_one_level_deep_and_opened_side_by_side()
    {
        // Deep hangs on S1, not on A: the open reads A's own list and goes no further, so Deep
        // stays inactive and silent.
        var deep = Screen("Deep");
        var s1 = Screen("S1", null, deep);
        var s2 = Screen("S2");
        var a = Screen("A", null, s1, s2);
        stack.OpenScreen(a);
        // All three effects started together in the call: each first group has made its first step.
        Assert.All(new[] { a, s1, s2 }, x => Assert.True(x.SceneObject.ActiveInHierarchy));
        Settle();
        Assert.Equal("A,S1,S2", StackText);
        Assert.False(deep.SceneObject.ActiveSelf);
        Assert.DoesNotContain(log, e => e.StartsWith("Deep"));
    }

    /// <summary>
    /// Both entries name A, so there is nothing to close and nothing to open: the push and the pop
    /// change the list only, and no hook runs.
    /// </summary>
    [Fact]
    public void Opening_the_screen_already_on_top_pushes_a_second_entry_that_return_pops_without_any_change()
    {
        var a = Screen("A");
        stack.OpenScreen(a);
        Settle();
        TakeLog();

        stack.OpenScreen(a);
        Settle();
        Assert.Equal("A | A", StackText);
        stack.ReturnScreen();
        Settle();
        Assert.Equal("A", StackText);
        Assert.Empty(log);
        Assert.True(a.SceneObject.ActiveInHierarchy);

        stack.ReturnScreen(); // one entry: nothing to return to
        Assert.False(stack.IsLocked);
        Assert.Equal("A", StackText);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below; a name without one would make
    /// no request, and the test would pass without checking it.
    /// </summary>
    public static TheoryData<string> RequestsMadeWhileBusy() =>
        ["OpenScreen", "AdictiveOpenScreen", "CloseAdictiveScreen", "ClearStackAndOpenScreen", "ReturnScreen", "CloseAll",
            "HardClearStackAndSetScreen"];

    [Theory]
    [MemberData(nameof(RequestsMadeWhileBusy))]
    public void Plain_requests_made_while_a_transition_runs_are_dropped(string request)
    {
        var a = Screen("A");
        var b = Screen("B");
        var c = Screen("C");
        stack.OpenScreen(a);
        Settle();
        stack.OpenScreen(b);
        // 30 frames in, A is still fading out: its before-hooks have run and TakeLog below drops
        // them, but A:AfterOut is still to come.
        h.Tick(30);
        Assert.True(stack.IsLocked);
        TakeLog();
        using var capture = Log.Capture();

        switch (request)
        {
            case "OpenScreen": stack.OpenScreen(c); break;
            case "AdictiveOpenScreen": stack.AdictiveOpenScreen(c); break;
            case "CloseAdictiveScreen": stack.CloseAdictiveScreen(a); break;
            case "ClearStackAndOpenScreen": stack.ClearStackAndOpenScreen(c); break;
            case "ReturnScreen": stack.ReturnScreen(); break;
            case "CloseAll": stack.CloseAll(); break;
            case "HardClearStackAndSetScreen": stack.HardClearStackAndSetScreen(c); break;
        }
        Settle();
        h.Tick(200);

        Assert.Equal("B | A", StackText);
        Assert.Equal(["A:AfterOut", "B:BeforeIn", "B:AfterIn", "B/Inner:AfterIn"], log); // the rest of the running transition only
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveInHierarchy);
        // Dropping is silent even for HardClearStackAndSetScreen, which logs an error when it does
        // run on a used stack.
        Assert.Empty(capture.Errors);
    }

    /// <summary>
    /// Opens A, then measures how many frames OpenScreen(B) keeps the lock (L: it clears during frame L)
    /// and returns to A, so the next OpenScreen(B) takes exactly as long.
    /// </summary>
    private int MeasureOpeningB(CanvasScreen a, CanvasScreen b)
    {
        stack.OpenScreen(a);
        Settle();
        stack.OpenScreen(b);
        var frames = Settle();
        // Going back leaves A alone on the stack, so the caller's next open of B repeats the same
        // close and open that was just timed.
        stack.ReturnScreen();
        Settle();
        TakeLog();
        return frames;
    }

    /// <summary>
    /// The limit lies between the two rows added per kind: a request whose 99th poll finds the lock
    /// clear goes ahead, one that would need the 100th is dropped.
    /// </summary>
    public static TheoryData<string, int, bool> WaitingRequests()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var kind in new[] { "AsyncOpenScreen", "AsyncAdictiveOpenScreen", "AsyncClearStackAndOpenScreen", "AsyncCloseAll" })
        {
            data.Add(kind, 99, true);
            data.Add(kind, 100, false);
        }
        data.Add("AsyncOpenScreen", 2, true); // the earliest: a request made in the lock's last frame
        return data;
    }

    /// <summary>Poll n (3 ms nominal each, one per frame here) is the first to find the lock clear.</summary>
    [Theory]
    [MemberData(nameof(WaitingRequests))]
    public void Waiting_requests_proceed_when_a_poll_before_the_100th_finds_the_lock_clear_and_are_dropped_otherwise(string kind,
        int pollThatFindsItClear, bool proceeds)
    {
        var a = Screen("A");
        var b = Screen("B");
        var c = Screen("C");
        fx.fadeInTime = fx.fadeOutTime = 1.2f; // a transition longer than 100 polls
        var clearsAfter = MeasureOpeningB(a, b);
        var called = 0;
        // The lock clears during frame L; the poll of frame L ran before that, so frame L + 1's poll sees it.
        var framesBeforeRequest = clearsAfter + 1 - pollThatFindsItClear;
        Action request = kind switch
        {
            "AsyncOpenScreen" => () => stack.AsyncOpenScreen(c),
            "AsyncAdictiveOpenScreen" => () => stack.AsyncAdictiveOpenScreen(c),
            "AsyncClearStackAndOpenScreen" => () => stack.AsyncClearStackAndOpenScreen(c),
            _ => () => stack.AsyncCloseAll(() => called++),
        };
        stack.OpenScreen(b);
        // Poll n runs in the nth frame after the request. If L were 160, n = 99 would put the
        // request after frame 62 and its 99th poll in frame 161; n = 2 would put it after frame
        // 159, with one frame of the lock left.
        h.Tick(framesBeforeRequest);
        Assert.True(stack.IsLocked);
        request();
        // The waiting request neither lengthens nor cuts short the running transition: the lock
        // still clears in frame L.
        Assert.Equal(clearsAfter, framesBeforeRequest + Settle());

        h.Tick(); // the frame of the deciding poll
        Settle();
        // 150 frames outlast the 100 polls, so a request still waiting when it should have been
        // dropped would act before the checks.
        h.Tick(150);

        // The plain open pushes an entry, the additive one joins B's, and the clearing ones leave
        // C alone or nothing. The row for dropped requests must stay before the last one, which
        // matches whatever is left.
        var expected = (kind, proceeds) switch
        {
            (_, false) => "B | A",
            ("AsyncOpenScreen", true) => "C | B | A",
            ("AsyncAdictiveOpenScreen", true) => "B,C | A",
            ("AsyncClearStackAndOpenScreen", true) => "C",
            _ => "",
        };
        Assert.Equal(expected, StackText);
        Assert.Equal(kind == "AsyncCloseAll" && proceeds ? 1 : 0, called);
        Assert.Equal(!proceeds || kind == "AsyncAdictiveOpenScreen", b.SceneObject.ActiveInHierarchy);
        Assert.Equal(proceeds && kind != "AsyncCloseAll", c.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Additive_opens_join_the_top_entry_and_additive_closes_leave_it_possibly_empty()
    {
        var a = Screen("A");
        var c = Screen("C");
        var d = Screen("D");
        stack.OpenScreen(a);
        Settle();
        TakeLog();
        Assert.True(input.Enabled);

        stack.AdictiveOpenScreen(c);
        Settle();
        Assert.Equal("A,C", StackText);
        Assert.Equal(["C:BeforeIn", "C:AfterIn", "C/Inner:AfterIn"], TakeLog());
        Assert.False(input.Enabled); // an additive open leaves the input off

        stack.AdictiveOpenScreen(c); // already shown: nothing
        Assert.False(stack.IsLocked);
        stack.CloseAdictiveScreen(d); // not in the top entry: nothing
        Settle();
        Assert.Equal("A,C", StackText);
        Assert.Empty(log);

        stack.CloseAdictiveScreen(c);
        Settle();
        Assert.Equal("A", StackText);
        Assert.Equal(["C:BeforeOut", "C/Inner:BeforeOut", "C:AfterOut"], TakeLog());
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.False(input.Enabled); // the additive close does not touch it

        stack.CloseAdictiveScreen(a);
        Settle();
        Assert.Single(Entries);
        // The entry stays on the stack with no screens in it, and AnyScreenOpened is still true:
        // it goes by entries, not by screens shown.
        Assert.Empty(Entries[0]);
        Assert.True(stack.AnyScreenOpened);
    }

    [Fact]
    public void An_additive_open_of_a_screen_whose_simultaneous_screen_is_shown_lists_that_screen_twice()
    {
        var s = Screen("S");
        var a = Screen("A", null, s);
        var c = Screen("C", null, s);
        stack.OpenScreen(a);
        Settle();
        TakeLog();
        // C brings its own S along although S is already in the entry: the list takes the
        // duplicate, but S is shown already and hears no hook.
        stack.AdictiveOpenScreen(c);
        Settle();
        Assert.Equal("A,S,C,S", StackText);
        Assert.DoesNotContain(log, e => e.StartsWith("S"));
    }

    /// <summary>
    /// Input's Enabled ends up equal to the screen's disableInput: true switches it back on, false
    /// leaves it off. The empty stack matters here, as an additive open onto an existing entry
    /// leaves input off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_target_screen_decides_whether_input_comes_back_also_for_an_additive_open_on_an_empty_stack(bool disableInput)
    {
        var a = Screen("A");
        a.disableInput = disableInput;
        stack.AdictiveOpenScreen(a);
        Assert.False(input.Enabled);
        Settle();
        Assert.Equal("A", StackText);
        Assert.Equal(disableInput, input.Enabled);
    }

    [Fact]
    public void Returning_to_an_entry_that_additive_closes_emptied_closes_the_current_screens_and_leaves_neither_entry()
    {
        var a = Screen("A");
        var b = Screen("B");
        stack.OpenScreen(a);
        Settle();
        // The additive close takes A out of its entry but keeps the entry, so B is pushed on top
        // of an empty one; StackText shows that as nothing after the bar.
        stack.CloseAdictiveScreen(a);
        Settle();
        stack.OpenScreen(b);
        Settle();
        Assert.Equal("B | ", StackText);
        TakeLog();

        stack.ReturnScreen();
        Settle();
        Assert.Equal(["B:BeforeOut", "B/Inner:BeforeOut", "B:AfterOut"], TakeLog());
        Assert.False(stack.AnyScreenOpened);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Close_all_closes_only_the_shown_screens_then_calls_back_and_leaves_input_off()
    {
        var a = Screen("A");
        var b = Screen("B");
        stack.OpenScreen(a);
        Settle();
        // A is still listed under B but was hidden when B opened, so the close below has nothing
        // to do for it and its hooks stay out of the log.
        stack.OpenScreen(b);
        Settle();
        TakeLog();
        var calls = 0;
        // The callback writes into the hooks' log to prove that it comes after the last hook. The
        // lock is clear by then, so a plain request made from inside it would not be dropped as
        // busy.
        stack.AsyncCloseAll(() =>
        {
            calls++;
            log.Add("callback");
            Assert.False(stack.IsLocked);
        });
        Settle();
        Assert.Equal(["B:BeforeOut", "B/Inner:BeforeOut", "B:AfterOut", "callback"], TakeLog());
        Assert.Equal(1, calls);
        Assert.False(stack.AnyScreenOpened);
        Assert.False(input.Enabled);
    }

    [Fact]
    public void Close_all_on_an_empty_stack_switches_input_off_and_calls_back_at_once()
    {
        Assert.True(input.Enabled);
        var calls = 0;
        stack.AsyncCloseAll(() => calls++);
        // No tick comes between the request and this check, so the callback must have run inside
        // the call.
        Assert.Equal(1, calls);
        Assert.False(stack.IsLocked);
        Assert.False(input.Enabled);

        stack.CloseAll();
        Assert.False(stack.IsLocked);
        Assert.False(stack.AnyScreenOpened);
    }

    [Fact]
    public void Hard_set_logs_on_a_used_stack_runs_hooks_only_for_shown_screens_and_activates_just_the_target()
    {
        var s = Screen("S");
        var a = Screen("A", null, s);
        var panel = h.Engine.CreateObject("Panel", Host);
        var t = Screen("T", panel.Node);
        // With its container inactive, T cannot become active in the hierarchy, which is why T's
        // own hooks run below but those of T/Inner do not.
        panel.SetActive(false);
        stack.OpenScreen(a);
        Settle();
        s.SceneObject.SetActive(false); // hidden behind the stack's back: no hooks for it
        input.Enabled = false;
        TakeLog();

        using (var capture = Log.Capture())
        {
            stack.HardClearStackAndSetScreen(t);
            Assert.Equal(["CAREFUL! Hard setting target screen with screen stack not null"], capture.Errors);
        }
        // The hard set does its work inside the call, without a tick. A/Inner hears the after-hook
        // too, unlike in a faded close, because A is still active when the hook is called.
        Assert.Equal(["A:BeforeOut", "A/Inner:BeforeOut", "A:AfterOut", "A/Inner:AfterOut", "T:BeforeIn", "T:AfterIn"], TakeLog());
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(t.SceneObject.ActiveSelf);
        Assert.False(panel.ActiveSelf); // ancestors are not touched
        Assert.Equal("T", StackText);
        Assert.False(stack.IsLocked);
        Assert.False(input.Enabled);

        using (var capture = Log.Capture())
        {
            stack.CloseAll();
            Settle();
            stack.HardClearStackAndSetScreen(a);
            Assert.Empty(capture.Errors);
        }
        Assert.Equal("A", StackText);
    }

    [Fact]
    public void Hooks_two_and_three_levels_below_a_screen_are_called_and_hidden_ones_are_not()
    {
        var b = Screen("B");
        var inner = b.Node.Children.Single(n => n.SceneObject.Name == "Inner");
        var deep = h.Engine.CreateObject("Deep", inner);
        deep.AddComponent<HookRecorder>().Init(log, "B/Inner/Deep");
        var deeper = h.Engine.CreateObject("Deeper", deep.Node);
        deeper.AddComponent<HookRecorder>().Init(log, "B/Inner/Deep/Deeper");
        var hidden = h.Engine.CreateObject("Hidden", deep.Node);
        hidden.AddComponent<HookRecorder>().Init(log, "B/Inner/Deep/Hidden");
        hidden.SetActive(false);

        stack.OpenScreen(b);
        Settle();
        // The search goes from parent to child. Before the fade-in B is inactive, so just its own
        // object is heard; afterwards the whole active branch is.
        Assert.Equal(["B:BeforeIn", "B:AfterIn", "B/Inner:AfterIn", "B/Inner/Deep:AfterIn", "B/Inner/Deep/Deeper:AfterIn"], TakeLog());

        stack.CloseAll();
        Settle();
        Assert.Equal(["B:BeforeOut", "B/Inner:BeforeOut", "B/Inner/Deep:BeforeOut", "B/Inner/Deep/Deeper:BeforeOut", "B:AfterOut"], TakeLog());
    }

    [Fact]
    public void Hook_event_components_invoke_their_bound_callbacks_only_when_the_stack_calls_hooks()
    {
        var a = Screen("A");
        var calls = new List<string>();
        var obj = a.SceneObject;
        obj.AddComponent<BeforeCanvasScreenFadeInEvent>().serializedEvent.AddListener(() => calls.Add("before in"));
        obj.AddComponent<AfterCanvasScreenFadeInEvent>().serializedEvent.AddListener(() => calls.Add("after in"));
        obj.AddComponent<BeforeCanvasScreenFadeOutEvent>().serializedEvent.AddListener(() => calls.Add("before out"));
        obj.AddComponent<AfterCanvasScreenFadeOutEvent>().serializedEvent.AddListener(() => calls.Add("after out"));

        using var capture = Log.Capture();
        stack.OpenScreen(a);
        Settle();
        stack.CloseAll();
        Settle();
        Assert.Equal(["before in", "after in", "before out", "after out"], calls);
        // Of the four event components, only the one for the end of the fade-in writes an info
        // message.
        Assert.Equal(["OnAfterCanvasScreenFadeIn"], capture.Infos);

        stack.useOnBeforeScreenFadeIn = stack.useOnAfterScreenFadeIn = false;
        stack.useOnBeforeScreenFadeOut = stack.useOnAfterScreenFadeOut = false;
        calls.Clear();
        stack.OpenScreen(a);
        Settle();
        stack.CloseAll();
        Settle();
        Assert.Empty(calls);
    }

    [Fact]
    public void Every_open_rebuilds_the_groups_from_the_screen_as_it_is_then()
    {
        var a = Screen("A");
        // Full rounds beforehand give the stack the chance to remember groups and colours, so the
        // edits below would expose a stale copy.
        for (var round = 0; round < 3; round++)
        {
            stack.OpenScreen(a);
            Settle();
            stack.CloseAll();
            Settle();
        }

        var image = ImageOf(a);
        image.color = new Rgba(0, 1, 0, 0.5f);
        // The new image sits below the first group's rectangle and gets a UiRect of its own,
        // without which it would not be collected into that group.
        var added = h.Engine.CreateObject("Extra", image.Node).AddComponent<UiRect>().SceneObject.AddComponent<UiImage>();
        added.color = new Rgba(0, 0, 1, 1);
        stack.OpenScreen(a);
        h.Tick(20);
        Assert.Equal(image.color.a * 2, added.color.a, 5); // both fading from their new resting colours
        Assert.Equal(0, image.color.r);
        Settle();
        Assert.Equal(new Rgba(0, 1, 0, 0.5f), image.color);
        Assert.Equal(new Rgba(0, 0, 1, 1), added.color);
    }

    [Fact]
    public void A_stack_set_to_start_itself_takes_the_first_shown_screen_without_calling_anything()
    {
        var hidden = Screen("Hidden");
        var shown = Screen("Shown");
        shown.SceneObject.SetActive(true);
        var obj = h.Engine.CreateObject("Second", Host.Parent);
        // Inactive while it is set up, so that start-up runs at SetActive(true), when the switches
        // are already in place.
        obj.SetActive(false);
        var second = obj.AddComponent<CanvasScreenTransitionController>();
        second.autoInitilizeStack = true;
        second.useOnBeforeScreenFadeIn = second.useOnAfterScreenFadeIn = true;
        obj.SetActive(true);

        // The new stack sits beside the node that holds the screens, not above them, and passes
        // over Hidden though it was made first. The screen is adopted, not opened, so the log
        // stays empty with the fade-in hooks switched on.
        Assert.Equal("Shown", string.Join(" | ", second.Entries.Select(Names)));
        Assert.False(second.IsLocked);
        Assert.Empty(log);
        Assert.False(hidden.SceneObject.ActiveSelf);
        Assert.False(stack.AnyScreenOpened); // the stack made without the switch starts empty
    }

    [Fact]
    public void A_screen_destroyed_while_shown_is_skipped_by_later_closes()
    {
        var a = Screen("A");
        var b = Screen("B");
        stack.OpenScreen(a);
        Settle();
        // Destroyed without telling the stack, so the entry still lists A when B opens. A's close
        // is then skipped without hooks, and its entry stays in place below B.
        h.Engine.DestroyImmediate(a.SceneObject);
        TakeLog();
        stack.OpenScreen(b);
        Settle();
        Assert.Equal(["B:BeforeIn", "B:AfterIn", "B/Inner:AfterIn"], TakeLog());
        Assert.Equal("B | A", StackText);
    }
}
