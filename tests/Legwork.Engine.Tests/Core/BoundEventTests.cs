/*
 * Checks events whose calls are bound to a target object by method name, either with no argument,
 * with a constant fixed at binding, or with the arguments of the event. The nested Target writes
 * each call into a list, and the tests compare that list after Invoke to see order and arguments.
 * Bindings that cannot work are tried through BoundCall.TryResolve, which gives null and a reason.
 */
namespace Legwork.Engine.Tests.Core;

public class BoundEventTests
{
    public sealed class Target
    {
        /// <summary>
        /// One list takes the calls of all the recording methods, so it shows their order as well
        /// as their arguments.
        /// </summary>
        public readonly List<string> calls = [];
        public void Plain() => calls.Add("plain");
        public void Number(float f) => calls.Add($"number {f}");
        public void Text(string s) => calls.Add($"text {s}");
        public void Pair(int i, Vec3 v) => calls.Add($"pair {i} {v.X}");
        /// <summary>
        /// Has a result, which makes it unfit for binding: the table below expects it to be refused
        /// just like a missing method.
        /// </summary>
        public int Returns() => 1;
    }

    [Fact]
    public void Calls_run_in_binding_order_with_their_argument_modes()
    {
        var t = new Target();
        var e = new SerializableFloatEvent();
        e.AddCall(t, nameof(Target.Plain));
        e.AddDynamicCall(t, nameof(Target.Number));
        // The constant is passed whatever the event carries: Invoke(2.5f) still gives "text
        // fixed".
        e.AddConstantCall(t, nameof(Target.Text), "fixed");
        e.AddListener(f => t.calls.Add($"listener {f}"));
        e.Invoke(2.5f);
        Assert.Equal(["plain", "number 2.5", "text fixed", "listener 2.5"], t.calls);
    }

    [Fact]
    public void Two_argument_event_passes_both()
    {
        var t = new Target();
        var e = new SerializableIntVector3Event();
        e.AddDynamicCall(t, nameof(Target.Pair));
        e.Invoke(3, new Vec3(7, 0, 0));
        Assert.Equal(["pair 3 7"], t.calls);
    }

    /// <summary>
    /// The event is taken to carry one float. Number without an argument mode is refused because it
    /// needs one, the constant 5 because Text takes a string, and the dynamic call to Text because
    /// a float is not a string.
    /// </summary>
    [Theory]
    [InlineData("Missing", BoundArgument.None, null, "no public operation")]
    [InlineData("Returns", BoundArgument.None, null, "no public operation")]
    [InlineData("Number", BoundArgument.None, null, "takes arguments")]
    [InlineData("Text", BoundArgument.Constant, 5, "no single argument")]
    [InlineData("Text", BoundArgument.Dynamic, null, "does not take the event's arguments")]
    public void Bindings_that_do_not_fit_are_refused_with_a_reason(string method, BoundArgument mode, object? constant, string reason)
    {
        var call = BoundCall.TryResolve(new Target(), method, mode, constant, [typeof(float)], out var error);
        Assert.Null(call);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Empty_event_does_nothing_and_each_invoke_calls_once()
    {
        // An event with nothing bound must be callable without an exception.
        new BoundEvent().Invoke();
        var t = new Target();
        var e = new BoundEvent();
        e.AddCall(t, nameof(Target.Plain));
        e.Invoke();
        for (var i = 0; i < 50; i++) e.Invoke();
        // One call before the loop and 50 in it make 51, so a repeated Invoke neither skips nor
        // doubles the binding.
        Assert.Equal(51, t.calls.Count); // what invoking allocates is the bench's (alloc.bound_event_invoke_bytes)
    }
}
