using Legwork.Engine.Input;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Input;

public sealed class KeyTests
{
    [Fact]
    public void Keys_went_down_came_up_and_held_by_frame_with_one_change_per_frame()
    {
        using var harness = new EngineHarness();
        var script = new InputScript()
            .KeyDown(1, Key.LeftControl)
            .KeyDown(2, Key.Digit3).KeyUp(2, Key.Digit3) // pressed and released between two frames
            .KeyUp(4, Key.LeftControl);
        harness.Engine.Input.Source = script;
        var input = harness.Engine.Input;

        var seen = new List<string>();
        for (var f = 0; f < 6; f++)
        {
            harness.Tick();
            seen.Add($"ctrl {Flags(input, Key.LeftControl)} 3 {Flags(input, Key.Digit3)}");
        }
        Assert.Equal(
        [
            "ctrl --- 3 ---",
            "ctrl DH- 3 ---",
            "ctrl -H- 3 DH-", // Control+3 reads as a chord
            "ctrl -H- 3 --U",
            "ctrl --U 3 ---",
            "ctrl --- 3 ---",
        ], seen);
    }

    private static string Flags(InputState input, Key key)
        => $"{(input.WentDown(key) ? 'D' : '-')}{(input.IsKeyDown(key) ? 'H' : '-')}{(input.CameUp(key) ? 'U' : '-')}";

    [Fact]
    public void Key_level_reports_become_edges_and_repeats_are_ignored()
    {
        using var harness = new EngineHarness();
        var queue = new InputQueue();
        harness.Engine.Input.Source = queue;
        queue.SetKey(Key.F3, true);
        queue.Push(InputEvent.KeyDown(Key.F3)); // auto-repeat from the device
        harness.Tick();
        Assert.True(harness.Engine.Input.WentDown(Key.F3));
        queue.SetKey(Key.F3, true);
        harness.Tick();
        Assert.False(harness.Engine.Input.WentDown(Key.F3));
        Assert.True(harness.Engine.Input.IsKeyDown(Key.F3));
        Assert.False(harness.Engine.Input.IsKeyDown(Key.None));
    }
}

/// <summary>A device's queue of presses: a press seen only in the queue (already released) still reads as one press.</summary>
public sealed class QueuedKeyPressTests
{
    [Fact]
    public void A_press_released_before_the_frame_reads_down_then_up_and_a_held_key_pressed_again_comes_up_and_down()
    {
        using var harness = new EngineHarness();
        var queue = new InputQueue();
        var input = harness.Engine.Input;
        input.Source = queue;

        // Frame 1: Escape pressed and released between two polls; only the press queue saw it.
        queue.PressKey(Key.Escape);
        queue.SetKey(Key.Escape, false);
        harness.Tick();
        Assert.True(input.WentDown(Key.Escape));
        harness.Tick();
        Assert.True(input.CameUp(Key.Escape));
        Assert.False(input.IsKeyDown(Key.Escape));

        // Space held, then released and pressed again between two polls.
        queue.SetKey(Key.Space, true);
        harness.Tick();
        queue.PressKey(Key.Space);
        queue.SetKey(Key.Space, true);
        harness.Tick();
        Assert.True(input.CameUp(Key.Space));
        harness.Tick();
        Assert.True(input.WentDown(Key.Space));
        Assert.True(input.IsKeyDown(Key.Space));

        // A press the poll also sees held is one press, not two.
        queue.PressKey(Key.A);
        queue.SetKey(Key.A, true);
        harness.Tick();
        Assert.True(input.WentDown(Key.A));
        harness.Tick();
        Assert.False(input.CameUp(Key.A));
        Assert.True(input.IsKeyDown(Key.A));
    }
}
