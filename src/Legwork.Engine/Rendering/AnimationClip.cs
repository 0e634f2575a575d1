namespace Legwork.Engine.Rendering;

public enum AnimationWrapMode
{
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Forth and back, forever.</summary>
    PingPong,
}

public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Euler degrees, in the engine's Z, X, Y order.</summary>
    LocalRotation,
    LocalScale,
}

/// <summary>One animated property of one node: a curve per axis. An empty curve leaves that axis alone.</summary>
[Serializable]
public sealed class AnimationTrack
{
    /// <summary>The node, as a '/'-path of child names below the player's node; empty for the player's node itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    public Curve x = new();
    public Curve y = new();
    public Curve z = new();

    /// <summary>The time of the last key on any axis.</summary>
    public float Length => MathF.Max(Last(x), MathF.Max(Last(y), Last(z)));

    private static float Last(Curve c) => c.keys.Length > 0 ? c.keys[^1].time : 0f;
}

/// <summary>A named set of keyframed tracks played by an <see cref="AnimationPlayer"/>.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public AnimationWrapMode wrapMode = AnimationWrapMode.Loop;
    public AnimationTrack[] tracks = [];

    /// <summary>Seconds from 0 to the last key of any track.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var t in tracks) length = MathF.Max(length, t.Length);
            return length;
        }
    }
}
