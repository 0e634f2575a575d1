namespace Legwork.Game.Walking;

/// <summary>The run summary's <c>rig</c> section: arm solves so far, the most stretched face seen, poses applied.</summary>
public static class RigSummary
{
    public static void AddTo(GameEngine engine, RunSummary summary)
    {
        var stats = RigStats.For(engine);
        summary.AddSection("rig", w =>
        {
            w.WriteStartObject();
            w.WriteNumber("ikSolves", stats.IkSolves);
            w.WriteNumber("faceStretchMax", Math.Round(stats.FaceStretchMax, 4));
            w.WriteNumber("posesApplied", stats.PosesApplied);
            w.WriteEndObject();
        });
    }
}
