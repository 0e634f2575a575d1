namespace Legwork.Engine.Rendering;

/// <summary>
/// Plays keyframed clips of local position, rotation and scale on its node and the nodes below it.
/// <see cref="speed"/> scales playback (0 holds the current pose). With <see cref="animatePhysics"/>
/// the pose advances in the physics steps, so kinematic bodies on animated nodes move smoothly; the
/// player is then called in the physics steps only, otherwise in the frame updates only (a change of
/// the flag takes effect from the next frame, or at once if the player is called before that). A clip's
/// length, wrap mode and tracks are taken when it starts playing: edits to a playing clip show from its
/// next Play.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public AnimationClip[] clips = [];
    /// <summary>The clip played before the first frame, by name; empty plays the first clip.</summary>
    public string defaultClip = "";
    public bool playOnStart = true;
    /// <summary>Playback speed: 1 is normal, 0 holds still, negative plays backwards.</summary>
    public float speed = 1f;
    public bool animatePhysics;

    /// <summary>Seconds into the current clip.</summary>
    [RunTime] public float time;

    private AnimationClip? current;
    private TrackBinding[] bindings = [];
    // The first binding, read without the array: most clips have one track.
    private TrackBinding? first;
    private Node? firstNode;
    private CurveKey[]? firstKeys;
    private float length;
    private AnimationWrapMode wrapMode;
    private bool registeredForPhysics;

    public AnimationPlayer() => hintsStepMemory = true;

    public AnimationClip? CurrentClip => current;
    public bool IsPlaying { get; private set; }

    internal override PhaseMask LivePhases(PhaseMask overridden)
    {
        registeredForPhysics = animatePhysics;
        return animatePhysics ? PhaseMask.PhysicsStep : PhaseMask.Update;
    }

    internal override bool HasFieldPhases => true;

    internal override bool LivePhasesChanged => animatePhysics != registeredForPhysics;

    protected override void OnStart()
    {
        if (!playOnStart || clips.Length == 0 || current != null) return;
        if (string.IsNullOrEmpty(defaultClip)) Play(0);
        else Play(defaultClip);
    }

    /// <summary>Plays the clip of that name from its start; an unknown name is logged.</summary>
    public void Play(string clipName)
    {
        for (var i = 0; i < clips.Length; i++)
            if (clips[i] != null && clips[i].name == clipName) { Play(i); return; }
        Log.Error($"AnimationPlayer on '{Node.Path}': no clip named '{clipName}'");
    }

    public void Play(int index)
    {
        if ((uint)index >= (uint)clips.Length || clips[index] == null)
        {
            Log.Error($"AnimationPlayer on '{Node.Path}': no clip {index} (it has {clips.Length})");
            return;
        }
        current = clips[index];
        length = current.Length;
        wrapMode = current.wrapMode;
        Bind(current);
        time = 0f;
        IsPlaying = true;
        Sample();
    }

    // What a sample reads after the player: its first binding, that binding's node and keys (kept here so
    // that asking for them needs only the player at hand), then the children the write marks as moved.
    internal override void HintStepMemory(int stage)
    {
        if (stage == 0)
        {
            CacheHints.Load(first, 2);
            CacheHints.Load(firstNode, 3);
            CacheHints.Load(firstKeys);
        }
        else
        {
            firstNode?.HintNeighbours(stage - 1);
        }
    }

    /// <summary>Stops advancing, keeping the pose reached.</summary>
    public void Stop() => IsPlaying = false;

    protected override void OnUpdate()
    {
        if (FollowPhaseFlag()) return;
        Advance(Time.DeltaTime);
    }

    protected override void OnPhysicsStep()
    {
        if (FollowPhaseFlag()) return;
        Advance(Time.FixedDeltaTime);
    }

    /// <summary>Moves the player to the phase its flag asks for; true when it moved (this call is not its phase).</summary>
    private bool FollowPhaseFlag()
    {
        if (animatePhysics == registeredForPhysics) return false;
        Engine.Reregister(this);
        return true;
    }

    private void Advance(float dt)
    {
        if (!IsPlaying || current == null) return;
        time += dt * speed;
        if (wrapMode == AnimationWrapMode.Once && (time >= length || time < 0f))
        {
            time = Math.Clamp(time, 0f, length);
            Sample();
            IsPlaying = false;
            return;
        }
        Sample();
    }

    /// <summary>The clip's time for the player's time under its wrap mode.</summary>
    public static float WrapTime(float t, float length, AnimationWrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case AnimationWrapMode.Loop:
            {
                var w = t % length;
                return w < 0 ? w + length : w;
            }
            case AnimationWrapMode.PingPong:
            {
                var period = 2f * length;
                var w = t % period;
                if (w < 0) w += period;
                return w <= length ? w : period - w;
            }
            default:
                return Math.Clamp(t, 0f, length);
        }
    }

    /// <summary>Writes the current clip's pose at <see cref="time"/> to the nodes.</summary>
    public void Sample()
    {
        if (current == null) return;
        var t = WrapTime(time, length, wrapMode);
        first?.Write(t);
        for (var i = 1; i < bindings.Length; i++) bindings[i].Write(t);
    }

    private void Bind(AnimationClip clip)
    {
        bindings = new TrackBinding[clip.tracks.Length];
        for (var i = 0; i < clip.tracks.Length; i++)
        {
            var track = clip.tracks[i];
            var node = string.IsNullOrEmpty(track.path) ? Node : Node.Find(track.path);
            if (node == null)
                Log.Error($"AnimationPlayer on '{Node.Path}': clip '{clip.name}' track {i} names '{track.path}', which is not below it");
            bindings[i] = new TrackBinding(track, node);
        }
        first = bindings.Length > 0 ? bindings[0] : null;
        firstNode = first?.Node;
        firstKeys = first?.FirstKeys;
    }
}
