using System.Runtime.CompilerServices;

namespace Legwork.Game.Walking;

/// <summary>
/// What the character's rig did over a run, across scenes: arm solves, the strongest stretched face and
/// the poses applied. The components count into the stats of their engine; the summary reads them.
/// </summary>
public sealed class RigStats
{
    private static readonly ConditionalWeakTable<GameEngine, RigStats> Stats = new();

    public static RigStats For(GameEngine engine) => Stats.GetValue(engine, _ => new RigStats());

    /// <summary>Arm solves run (per arm, per frame).</summary>
    public long IkSolves { get; internal set; }

    /// <summary>The largest face blend factor applied, 0 (normal) to 1 (fully stretched).</summary>
    public float FaceStretchMax { get; internal set; }

    /// <summary>Joint and node poses applied.</summary>
    public int PosesApplied { get; internal set; }

    internal void NoteFace(float range)
    {
        if (range > FaceStretchMax) FaceStretchMax = range;
    }
}
