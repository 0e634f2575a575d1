using Legwork.Engine.Content;

namespace Legwork.Game.Ui;

/// <summary>Validate-time checks shared by the feedback components and assets.</summary>
internal static class CurveCheck
{
    /// <summary>A curve with no keys evaluates to 0 everywhere: an animation on it would never show.</summary>
    public static void HasKeys(ContentCheck check, string field, Curve? curve)
    {
        if (curve == null || curve.Length == 0) check.Error(field, "the curve has no keys");
    }
}
