/*
 * Declares the components, assets and plain values that test data files name in their "type" and
 * "fields" entries. Kinds spreads the loader's value kinds over one component, Lifecycle counts
 * creations and destructions, and Emitter and CallRecorder are the two ends of a bound call: the
 * first holds the events, the second logs what reaches it.
 */
namespace Legwork.Engine.Tests.Content;

public enum Mood { Calm, Busy, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public struct Span
{
    public float from;
    public float to;
    /// <summary>
    /// new Span() gives 1 and 2, while default(Span) skips this constructor and gives zeros.
    /// </summary>
    public Span() { from = 1; to = 2; }
}

[Serializable]
public sealed class Limb
{
    public string name = "limb";
    public Vec3 offset = new(1, 2, 3);
    public Node? bone;
}

public sealed class ProbeAsset : DataAsset
{
    public float speed = 3;
    public Curve ease = Curve.EaseInOut();
    public LayerBits walk;
    public ProbeAsset? next;
    /// <summary>
    /// An asset file cannot refer to scene objects, so writing a value here is an error, which the
    /// tests use.
    /// </summary>
    public Node? anchor;
}

public sealed class OtherAsset : DataAsset
{
    public int count;
}

/// <summary>One field of every value kind the loader understands.</summary>
public sealed class Kinds : Component
{
    /// <summary>
    /// Defaults such as 7 differ from zero, so a field left out of the data can be told from one
    /// set to 0.
    /// </summary>
    public int whole = 7;
    public long big;
    public byte small;
    public float real = 0.5f;
    public double precise;
    public bool flag;
    public string? text = "default";
    public Mood mood = Mood.Busy;
    public Sides sides;
    public Vec2 flat;
    public Vec3 point = new(1, 1, 1);
    public System.Numerics.Vector4 quad;
    public Quat turn = Quat.Identity;
    public Rgba colour = Rgba.White;
    public LayerBits mask;
    public Curve curve = Curve.EaseInOut();
    public int[] numbers = [];
    public List<string> words = [];
    public Span span = new();
    public Limb limb = new();
    public Limb[] limbs = [];
    public int? maybe;
    public Node? node;
    public SceneObject? target;
    public Kinds? peer;
    public ProbeAsset? asset;
    public List<ProbeAsset> assets = [];
    /// <summary>
    /// Private, but marked for data files; Secret lets a test read the result.
    /// </summary>
    [Designer] private float secret = 1;
    [RunTime] public int counter;

    public float Secret => secret;
}

/// <summary>Counts lifecycle calls across all instances, to show a failed load woke nothing.</summary>
public sealed class Lifecycle : Component
{
    // Per thread: each test runs on its own, beside others in parallel.
    [ThreadStatic] public static int Created;
    /// <summary>
    /// The counts outlive a test, so set them to zero on the test's thread before measuring.
    /// </summary>
    [ThreadStatic] public static int Destroyed;
    public int value;

    protected override void OnCreate() => Created++;
    protected override void OnDestroy() => Destroyed++;
}

public sealed class Emitter : Component
{
    public BoundEvent onFire = new();
    public SerializableIntEvent onNumber = new();
    public SerializableIntVector3Event onPair = new();
    public SerializableSceneObjectEvent onObject = new();
}

/// <summary>A target for bound calls that writes down each call it receives.</summary>
public sealed class CallRecorder : Component
{
    public string label = "";
    [RunTime] public List<string> calls = [];

    public void Ping() => calls.Add($"{label}:Ping");
    public void Note(string text) => calls.Add($"{label}:Note({text})");
    public void Take(int value) => calls.Add($"{label}:Take({value})");
    /// <summary>
    /// The overloads log different names, so the log shows which one was chosen: Take(int) writes
    /// "Take" and this one "TakeFloat".
    /// </summary>
    public void Take(float value) => calls.Add($"{label}:TakeFloat({value})");
    public void Switch(float amount) => calls.Add($"{label}:SwitchAmount({amount})");
    public void Switch(bool on) => calls.Add($"{label}:Switch({on})");
    public void Switch(string name) => calls.Add($"{label}:SwitchNamed({name})");
    public void Pair(int value, Vec3 point) => calls.Add($"{label}:Pair({value}, {point})");
    public void Pick(Mood mood) => calls.Add($"{label}:Pick({mood})");
    public void Point(SceneObject obj) => calls.Add($"{label}:Point({obj.Name})");
    /// <summary>
    /// Returns a value, unlike the other methods here, and logs nothing.
    /// </summary>
    public int NotAnOperation() => 0;
}
