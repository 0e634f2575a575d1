/*
 * Loads small scenes whose Emitter events hold calls written as JSON, invokes the events from code
 * and reads what the CallRecorder components noted. LoadEmitter builds the usual scene, a Hub with
 * the recorders "a" and "b" below it, and Calls collects their notes. A scene must be loaded
 * before Get can find anything in it.
 */
namespace Legwork.Engine.Tests.Content;

/// <summary>Bound calls written in a file become direct calls, invoked in binding order.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Wraps the given JSON calls in the named event field of Hub's Emitter. In this kind of string
    /// doubled braces insert a value and single ones are plain JSON. A failed load shows the logged
    /// errors as the assertion's message.
    /// </summary>
    private Emitter LoadEmitter(string eventField, string calls)
    {
        Assert.True(content.LoadObjects($$"""
            { "name": "Hub", "components": [ { "type": "Emitter", "fields": { "{{eventField}}": [ {{calls}} ] } } ],
              "children": [
                { "name": "A", "components": [ { "type": "CallRecorder", "fields": { "label": "a" } } ] },
                { "name": "B", "components": [ { "type": "CallRecorder", "fields": { "label": "b" } } ] } ] }
            """), string.Join("\n", content.Log.Errors));
        return content.Get<Emitter>("Hub");
    }

    /// <summary>
    /// Lists all of A's notes and then all of B's, so the result shows the order within one
    /// recorder but not between the two.
    /// </summary>
    private List<string> Calls() => [.. content.Get<CallRecorder>("Hub/A").calls, .. content.Get<CallRecorder>("Hub/B").calls];

    [Fact]
    public void A_call_with_no_argument()
    {
        var emitter = LoadEmitter("onFire", """{ "target": "Hub/A", "component": "CallRecorder", "method": "Ping" }""");
        emitter.onFire.Invoke();
        emitter.onFire.Invoke();
        Assert.Equal(["a:Ping", "a:Ping"], Calls());
    }

    /// <summary>
    /// The argument is raw JSON pasted into the file, which is why strings bring their own quotes.
    /// The kind of value decides: 4 reaches the int overload of Take and 2.5 the float one, while
    /// "Infinity" goes to the float overload of Switch although it is written as a string.
    /// </summary>
    [Theory]
    [InlineData("Note", "\"hello\"", "a:Note(hello)")]
    [InlineData("Take", "4", "a:Take(4)")]
    [InlineData("Take", "2.5", "a:TakeFloat(2.5)")]
    [InlineData("Pick", "\"Angry\"", "a:Pick(Angry)")]
    // overloads the value's kind rules out are passed over, whichever comes first
    [InlineData("Switch", "false", "a:Switch(False)")]
    [InlineData("Switch", "0.5", "a:SwitchAmount(0.5)")]
    [InlineData("Switch", "\"Infinity\"", "a:SwitchAmount(Infinity)")]
    [InlineData("Switch", "\"on\"", "a:SwitchNamed(on)")]
    [InlineData("Point", "\"Hub/B\"", "a:Point(B)")]
    public void A_call_with_a_constant_argument_picks_the_overload_it_fits(string method, string argument, string expected)
    {
        var emitter = LoadEmitter("onFire", $$"""{ "target": "Hub/A", "component": "CallRecorder", "method": "{{method}}", "argument": {{argument}} }""");
        emitter.onFire.Invoke();
        Assert.Equal([expected], Calls());
    }

    [Fact]
    public void Typed_events_pass_their_own_arguments_to_dynamic_calls()
    {
        // The first call is dynamic and receives the event's 5. The second keeps its constant 99
        // whatever the event passes, and the third takes no argument at all.
        var emitter = LoadEmitter("onNumber", """
            { "target": "Hub/A", "component": "CallRecorder", "method": "Take", "mode": "dynamic" },
            { "target": "Hub/B", "component": "CallRecorder", "method": "Take", "argument": 99 },
            { "target": "Hub/B", "component": "CallRecorder", "method": "Ping" }
            """);
        emitter.onNumber.Invoke(5);
        Assert.Equal(["a:Take(5)", "b:Take(99)", "b:Ping"], Calls());

        // This second load brings new recorders: the notes of the first scene are absent from the
        // expected list below.
        var pair = LoadEmitter("onPair", """{ "target": "Hub/B", "component": "CallRecorder", "method": "Pair", "mode": "dynamic" }""");
        pair.onPair.Invoke(3, new Vec3(1, 2, 3));
        Assert.Equal(["b:Pair(3, <1, 2, 3>)"], Calls());
    }

    [Fact]
    public void Several_calls_run_in_binding_order_across_targets_and_the_object_itself()
    {
        var emitter = LoadEmitter("onFire", """
            { "target": "Hub/B", "component": "CallRecorder", "method": "Note", "argument": "first" },
            { "target": "Hub/A", "component": "CallRecorder", "method": "Note", "argument": "second" },
            { "target": "Hub/B", "component": "CallRecorder", "method": "Note", "argument": "third" },
            { "target": "Hub/A", "method": "SetActive", "argument": false },
            { "target": "Hub/B", "component": "CallRecorder", "method": "Note", "argument": "fourth" }
            """);
        var order = new List<string>();
        // Added after the five bound calls, the listener runs after them, so the list it copies
        // already holds "fourth".
        emitter.onFire.AddListener(() => order.AddRange(Calls()));
        emitter.onFire.Invoke();
        // A's note comes first here because Calls reads A first, although B's "first" ran before
        // it. The order across targets is checked by the list of methods two lines down.
        Assert.Equal(["a:Note(second)", "b:Note(first)", "b:Note(third)", "b:Note(fourth)"], order);
        Assert.False(content.Find("Hub/A").ActiveSelf);
        // Five entries come from the file, in file order, with SetActive aimed at the object
        // itself as it names no component. "Run" is the sixth, after the listener was added in
        // code.
        Assert.Equal(["Note", "Note", "Note", "SetActive", "Note", "Run"], emitter.onFire.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Bindings_inside_a_prefab_aim_at_each_instance_s_own_objects()
    {
        // The target path starts with the prefab's own root name, Button, while the instances are
        // called Left and Right. It must still resolve inside the instance that holds the Emitter,
        // so firing Right leaves Left's recorder empty.
        content.Write("prefabs/Button.prefab.json", """
            { "name": "Button", "components": [ { "type": "Emitter", "fields": { "onFire": [
                { "target": "Button/Label", "component": "CallRecorder", "method": "Ping" } ] } } ],
              "children": [ { "name": "Label", "components": [ { "type": "CallRecorder" } ] } ] }
            """);
        Assert.True(content.LoadObjects("""
            { "prefab": "prefabs/Button.prefab.json", "name": "Left" },
            { "prefab": "prefabs/Button.prefab.json", "name": "Right",
              "overrides": { "Label": { "components": { "CallRecorder": { "fields": { "label": "r" } } } } } }
            """), string.Join("\n", content.Log.Errors));
        content.Get<Emitter>("Right").onFire.Invoke();
        Assert.Empty(content.Get<CallRecorder>("Left/Label").calls);
        Assert.Equal(["r:Ping"], content.Get<CallRecorder>("Right/Label").calls);
    }
}
