/*
 * Checks how the serializable delegates look up a method by name on a target component and hand
 * back its result. The tests point a delegate at an Answers component, invoke it and then read the
 * captured log: a good call leaves no error, while a bad one returns the default of the result
 * type and logs an error. The calls counter shows whether the body of Seven or Nothing ran.
 */
using Legwork.Engine;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class SerializableDelegateTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly LogCapture log = Log.Capture();
    private readonly Answers answers;

    public SerializableDelegateTests() => answers = h.Engine.CreateObject("Answers").AddComponent<Answers>();

    public void Dispose()
    {
        log.Dispose();
        h.Dispose();
    }

    public class BaseAnswers : Component
    {
        public int Inherited() => 11;
        /// <summary>
        /// Static and declared on the base class, yet it must be found by name through an instance
        /// of the derived class.
        /// </summary>
        public static int Shared() => 12;
    }

    public sealed class Answers : BaseAnswers
    {
        public int calls;
        public int Seven() { calls++; return 7; }
        public float Half() => 0.5f;
        public string Word() => "step";
        public string? NoWord() => null;
        /// <summary>
        /// Declared as object, so the int delegate can accept it only by the value that comes back,
        /// not by the declared return type.
        /// </summary>
        public object BoxedSeven() => 7;
        public int Twice(int x) => 2 * x;
        public void Nothing() => calls++;
        /// <summary>
        /// Two public overloads make the name ambiguous: the lookup reports this rather than
        /// picking the one without arguments, which would fit.
        /// </summary>
        public int Over() => 1;
        public int Over(int x) => x;
        /// <summary>
        /// Returns an int and takes nothing, so being private is the one thing that keeps the
        /// delegate from finding it.
        /// </summary>
        private int Hidden() => 3;
        public int CallHidden() => Hidden();
    }

    [Theory]
    [InlineData("Seven", 7)]
    [InlineData("Inherited", 11)]
    [InlineData("Shared", 12)]
    [InlineData("BoxedSeven", 7)]
    public void An_int_delegate_returns_what_the_named_operation_returns(string method, int expected)
    {
        var d = new SerializableIntDelegate { target = answers, method = method };
        Assert.Equal(expected, d.Invoke());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Float_and_string_delegates_return_their_results()
    {
        Assert.Equal(0.5f, new SerializableFloatDelegate { target = answers, method = "Half" }.Invoke());
        Assert.Equal("step", new SerializableStringDelegate { target = answers, method = "Word" }.Invoke());
        Assert.Null(new SerializableStringDelegate { target = answers, method = "NoWord" }.Invoke());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_lookup_is_made_at_each_call_on_the_current_target()
    {
        var d = new SerializableIntDelegate { target = answers, method = "Seven" };
        d.Invoke();
        d.Invoke();
        Assert.Equal(2, answers.calls);
        // Only the name changes on the same delegate. A method remembered from the earlier calls
        // would give 7 here instead of 11.
        d.method = "Inherited";
        Assert.Equal(11, d.Invoke());
    }

    [Theory]
    [InlineData("Twice", "takes arguments")]
    [InlineData("Missing", "no public operation")]
    [InlineData("seven", "no public operation")] // exact name
    [InlineData("Hidden", "no public operation")]
    [InlineData("Over", "more than one")]
    [InlineData("Word", "is not a Int32")]
    [InlineData("Nothing", "returns nothing")]
    public void Configuration_errors_stop_the_call_with_an_error(string method, string message)
    {
        var d = new SerializableIntDelegate { target = answers, method = method };
        Assert.Equal(0, d.Invoke());
        // Assert.Single both demands exactly one error and returns it for the text checks below.
        var error = Assert.Single(log.Errors);
        Assert.Contains(message, error);
        Assert.Contains(method, error);
        Assert.Equal(0, answers.calls); // a void operation is not run for a result it cannot give
    }

    [Fact]
    public void A_missing_target_is_an_error()
    {
        Assert.Null(new SerializableStringDelegate { method = "Word" }.Invoke());
        Assert.Contains("no target", Assert.Single(log.Errors));

        // The C# reference outlives DestroyImmediate, so this covers a target that is destroyed
        // but not null. It must add a second error to the one logged above.
        var gone = h.Engine.CreateObject("Gone").AddComponent<Answers>();
        h.Engine.DestroyImmediate(gone.SceneObject);
        Assert.Equal(0, new SerializableIntDelegate { target = gone, method = "Seven" }.Invoke());
        Assert.Equal(2, log.Errors.Count());
    }
}
