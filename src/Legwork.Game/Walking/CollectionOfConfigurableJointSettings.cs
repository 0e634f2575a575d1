using Legwork.Engine.Content;

namespace Legwork.Game.Walking;

/// <summary>A joint pose: one setting per joint it moves; joints it does not name are left alone.</summary>
public sealed class CollectionOfConfigurableJointSettings : DataAsset, IContentChecked
{
    public ConfigurableJointSettings[] joints = [];

    public CollectionOfConfigurableJointSettings() { }

    public CollectionOfConfigurableJointSettings(ConfigurableJointSettings[] joints) => this.joints = joints;

    public void Initialize(ConfigurableJointSettings[] joints) => this.joints = joints;

    /// <summary>The first entry named exactly <paramref name="jointName"/>.</summary>
    public bool TryGetJointSettings(string jointName, out ConfigurableJointSettings? jointSettings)
    {
        foreach (var s in joints)
        {
            if (s == null || s.jointName != jointName) continue;
            jointSettings = s;
            return true;
        }
        jointSettings = null;
        return false;
    }

    /// <summary>Whether an entry can be applied: it names a joint and holds a finite, non-zero rotation.</summary>
    public static bool IsUsable(ConfigurableJointSettings? s)
        => s != null && !string.IsNullOrEmpty(s.jointName) && PoseMath.IsRotation(s.targetRotation);

    public void CheckContent(ContentCheck check)
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < joints.Length; i++)
        {
            var s = joints[i];
            if (s == null) { check.Error($"joints[{i}]", "an entry is a joint setting, not null"); continue; }
            if (string.IsNullOrEmpty(s.jointName)) check.ErrorIn(s, "jointName", $"joints[{i}] names no joint");
            else if (!seen.Add(s.jointName)) check.ErrorIn(s, "jointName", $"joints[{i}] names '{s.jointName}' again; only the first entry of a name is used");
            if (!PoseMath.IsRotation(s.targetRotation)) check.ErrorIn(s, "targetRotation", $"joints[{i}].targetRotation is not a rotation (it must be finite and not zero)");
        }
    }
}
