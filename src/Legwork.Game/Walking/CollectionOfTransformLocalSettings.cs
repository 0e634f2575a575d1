/*
 * Finds a node's recorded pose by scanning the entries for its name, and applies it if its values
 * are usable. Lookup skips null entries, whereas IsValid rejects the whole pose for one, so
 * callers choose how strict to be. CheckContent reports the entries that these paths would ignore
 * or refuse.
 */
using Legwork.Engine.Content;

namespace Legwork.Game.Walking;

/// <summary>A node pose: the recorded local poses of named nodes.</summary>
public sealed class CollectionOfTransformLocalSettings : DataAsset, IContentChecked
{
    public TransformLocalSettings[] transformLocalSettings = [];

    public CollectionOfTransformLocalSettings() { }

    /// <summary>
    /// Keeps the caller's array itself, so later changes to it show up in the pose.
    /// </summary>
    public CollectionOfTransformLocalSettings(TransformLocalSettings[] transformLocalSettings) => this.transformLocalSettings = transformLocalSettings;

    public void Initialize(TransformLocalSettings[] transformLocalSettings) => this.transformLocalSettings = transformLocalSettings;

    /// <summary>False when an entry is missing; an empty pose is valid.</summary>
    public bool IsValid()
    {
        foreach (var s in transformLocalSettings) if (s == null) return false;
        return true;
    }

    /// <summary>The first entry named exactly <paramref name="transformName"/>.</summary>
    public bool TryGetTransformLocalSettings(string transformName, out TransformLocalSettings? settings)
    {
        foreach (var s in transformLocalSettings)
        {
            if (s == null || s.transformName != transformName) continue;
            settings = s;
            return true;
        }
        settings = null;
        return false;
    }

    /// <summary>Applies the entry named like the node's object; false when the pose does not name it (or its entry holds unusable values).</summary>
    public bool TryToApplySettings(Node transform)
    {
        // A successful lookup guarantees a non-null entry, which the second test relies on. If the
        // first match is unusable, a later entry of the same name is not tried.
        if (!TryGetTransformLocalSettings(transform.Name, out var settings) || !settings!.IsUsable) return false;
        settings.ApplyToTransform(transform);
        return true;
    }

    public void CheckContent(ContentCheck check)
    {
        // Names met so far: for "Hip", "Hip" the second Add returns false and index 1 is reported.
        var seen = new HashSet<string>();
        for (var i = 0; i < transformLocalSettings.Length; i++)
        {
            var s = transformLocalSettings[i];
            if (s == null) { check.Error($"transformLocalSettings[{i}]", "an entry is a node setting, not null: the pose would not be applied at all"); continue; }
            if (string.IsNullOrEmpty(s.transformName)) check.ErrorIn(s, "transformName", $"transformLocalSettings[{i}] names no node");
            else if (!seen.Add(s.transformName)) check.ErrorIn(s, "transformName", $"transformLocalSettings[{i}] names '{s.transformName}' again; only the first entry of a name is used");
            // The value checks run even when the name is bad, so one entry can report up to four
            // errors in a single pass.
            if (!PoseMath.IsRotation(s.localRotation)) check.ErrorIn(s, "localRotation", $"transformLocalSettings[{i}].localRotation is not a rotation (it must be finite and not zero)");
            if (!PoseMath.IsFinite(s.localPosition)) check.ErrorIn(s, "localPosition", $"transformLocalSettings[{i}].localPosition is not finite");
            if (!PoseMath.IsFinite(s.localScale)) check.ErrorIn(s, "localScale", $"transformLocalSettings[{i}].localScale is not finite");
        }
    }
}
