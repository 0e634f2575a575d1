namespace Legwork.Engine.Rendering;

/// <summary>
/// Plays keyframed clips of local position, rotation and scale on its node and the nodes below it.
/// <see cref="speed"/> scales playback (0 holds the current pose). With <see cref="animatePhysics"/>
/// the pose advances in the physics steps, so kinematic bodies on animated nodes move smoothly.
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
    private Node?[] targets = [];
    private float length;

    public AnimationClip? CurrentClip => current;
    public bool IsPlaying { get; private set; }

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
        Bind(current);
        time = 0f;
        IsPlaying = true;
        Sample();
    }

    /// <summary>Stops advancing, keeping the pose reached.</summary>
    public void Stop() => IsPlaying = false;

    protected override void OnUpdate()
    {
        if (!animatePhysics) Advance(Time.DeltaTime);
    }

    protected override void OnPhysicsStep()
    {
        if (animatePhysics) Advance(Time.FixedDeltaTime);
    }

    private void Advance(float dt)
    {
        if (!IsPlaying || current == null) return;
        time += dt * speed;
        if (current.wrapMode == AnimationWrapMode.Once && (time >= length || time < 0f))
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
        var t = WrapTime(time, length, current.wrapMode);
        var tracks = current.tracks;
        for (var i = 0; i < tracks.Length; i++)
        {
            var node = targets[i];
            if (node == null || !node.IsAlive) continue;
            var track = tracks[i];
            switch (track.property)
            {
                case AnimatedProperty.LocalPosition:
                    node.LocalPosition = Evaluate(track, t, node.LocalPosition);
                    break;
                case AnimatedProperty.LocalScale:
                    node.LocalScale = Evaluate(track, t, node.LocalScale);
                    break;
                case AnimatedProperty.LocalRotation:
                {
                    var euler = Evaluate(track, t, track.x.Length == 0 || track.y.Length == 0 || track.z.Length == 0 ? node.LocalEulerAngles : default);
                    node.LocalRotation = QuatMath.FromEulerDegrees(euler);
                    break;
                }
            }
        }
    }

    private static Vec3 Evaluate(AnimationTrack track, float t, Vec3 keep) => new(
        track.x.Length > 0 ? track.x.Evaluate(t) : keep.X,
        track.y.Length > 0 ? track.y.Evaluate(t) : keep.Y,
        track.z.Length > 0 ? track.z.Evaluate(t) : keep.Z);

    private void Bind(AnimationClip clip)
    {
        targets = new Node?[clip.tracks.Length];
        for (var i = 0; i < clip.tracks.Length; i++)
        {
            var track = clip.tracks[i];
            var node = string.IsNullOrEmpty(track.path) ? Node : Node.Find(track.path);
            if (node == null)
                Log.Error($"AnimationPlayer on '{Node.Path}': clip '{clip.name}' track {i} names '{track.path}', which is not below it");
            targets[i] = node;
        }
    }
}
