namespace Legwork.Game.Walking;

/// <summary>
/// How far along the course a marker has come: its advance along the straight line from where it
/// stood before the first frame to the target, as a share of that line. Sideways movement does not
/// count; behind the start reads 0 and past the target 1.
/// </summary>
public sealed class LevelProgressionController : Component
{
    [Required] public Node? progressionMarker;
    [Required] public Node? target;

    private Vec3 startPosition;
    private float distance;
    private Vec3 fromStartToTarget;

    protected override void OnStart()
    {
        if (progressionMarker == null || target == null)
        {
            Log.Error($"LevelProgressionController on '{Node.Path}' needs a progression marker and a target");
            return;
        }
        startPosition = progressionMarker.Position;
        // The target is sampled once: moving it later does not change the measure.
        var d = target.Position - startPosition;
        distance = d.Length();
        fromStartToTarget = distance > 0 ? d / distance : Vec3.Zero;
    }

    /// <summary>Length of the course: from where the marker stood before the first frame to the target.</summary>
    public float CourseLength => distance;

    /// <summary>Unit direction from the start to the target (zero without a course).</summary>
    public Vec3 CourseDirection => fromStartToTarget;

    /// <summary>The walked share of the course, 0..1; 0 when there is no course to measure.</summary>
    public float GetProgressionRange()
    {
        if (progressionMarker == null || !(distance > 0)) return 0f;
        var along = Vec3.Dot(progressionMarker.Position - startPosition, fromStartToTarget);
        return Math.Clamp(along / distance, 0f, 1f);
    }

    /// <summary>
    /// The walked share as a whole percentage, rounded up: any progress counts as at least 1. A share that
    /// is a whole percentage but for the rounding of its 32-bit arithmetic (0.29 computed as 0.2900001)
    /// reads as that percentage, not the next.
    /// </summary>
    public int GetProgressionPercentage() => (int)Math.Ceiling(GetProgressionRange() * 100.0 - PercentageNoise);

    /// <summary>Well above the rounding of a share computed in 32 bits (about 1e-5 percent), well below any real step.</summary>
    private const double PercentageNoise = 1e-4;
}
