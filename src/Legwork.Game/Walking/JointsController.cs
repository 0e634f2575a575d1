using Legwork.Engine.Content;
using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// Holds one physical body in shape with its drive joints: records the pose the joints have at start as
/// "Idle" (put first in the list of poses) and applies one pose at a time, by index or by cycling. A pose
/// names joints by their objects' names; joints it does not name keep their targets.
/// </summary>
public sealed class JointsController : Component, IContentChecked
{
    public const string IdlePoseName = "Idle";

    private DriveJoint[] joints = [];
    public List<CollectionOfConfigurableJointSettings> jointCollectionsSettings = [];
    private ConfigurableJointSettings[] idleCollectionSettings = [];
    private int currentJointCollectionSettingsIndex;
    public string? targetPoseName;

    private RigStats? stats;
    private bool started;
    private bool reportedEarly;
    // Poses already looked over for bad entries; made up front so a first pose costs no garbage mid-level.
    private readonly List<CollectionOfConfigurableJointSettings> looked = new(4);

    public IReadOnlyList<DriveJoint> Joints => joints;
    public IReadOnlyList<ConfigurableJointSettings> IdleCollectionSettings => idleCollectionSettings;
    public int CurrentJointCollectionSettingsIndex => currentJointCollectionSettingsIndex;

    protected override void OnStart()
    {
        started = true;
        currentJointCollectionSettingsIndex = 0;
        joints = SceneObject.GetComponentsInChildren<DriveJoint>().Where(j => j.IsActiveAndEnabled).ToArray();
        idleCollectionSettings = new ConfigurableJointSettings[joints.Length];
        for (var i = 0; i < joints.Length; i++)
        {
            idleCollectionSettings[i] = new ConfigurableJointSettings();
            idleCollectionSettings[i].Initialize(joints[i], IdlePoseName);
        }
        jointCollectionsSettings.Insert(0, new CollectionOfConfigurableJointSettings(idleCollectionSettings) { name = IdlePoseName });
        stats = RigStats.For(Engine);
    }

    /// <summary>Applies the next pose, after the last one the first (the idle pose once started).</summary>
    public void SetupNextCollectionSettings()
    {
        var count = jointCollectionsSettings.Count;
        if (count == 0) return;
        currentJointCollectionSettingsIndex = currentJointCollectionSettingsIndex >= count - 1 ? 0 : currentJointCollectionSettingsIndex + 1;
        SetupJointCollectionSettings(jointCollectionsSettings[currentJointCollectionSettingsIndex]);
    }

    /// <summary>Applies the pose at <paramref name="collectionIndex"/>; the current index again, or one out of range, is ignored.</summary>
    public void SetUpJointCollectionSettings(int collectionIndex)
    {
        if (collectionIndex < 0 || collectionIndex >= jointCollectionsSettings.Count || collectionIndex == currentJointCollectionSettingsIndex) return;
        currentJointCollectionSettingsIndex = collectionIndex;
        SetupJointCollectionSettings(jointCollectionsSettings[collectionIndex]);
    }

    /// <summary>Applies the current pose again.</summary>
    public void SetUpCurrentJointCollection()
    {
        if ((uint)currentJointCollectionSettingsIndex >= (uint)jointCollectionsSettings.Count) return;
        SetupJointCollectionSettings(jointCollectionsSettings[currentJointCollectionSettingsIndex]);
    }

    private void SetupJointCollectionSettings(CollectionOfConfigurableJointSettings? collection)
    {
        if (collection == null) return;
        if (!started)
        {
            // A body shown in the same call (a ragdoll on death) starts a moment later: say why nothing moves.
            if (!reportedEarly) Log.Error($"JointsController on '{Node.Path}': pose '{collection.name}' was asked for before the body started and recorded its idle pose, so nothing moved; ask after start (a delayed OnEnabled, say)");
            reportedEarly = true;
            return;
        }
        var running = IsActiveAndEnabled && !Engine.IsBuilding;
        for (var i = 0; i < joints.Length; i++)
        {
            var joint = joints[i];
            if (joint == null || !joint.IsAlive || i >= idleCollectionSettings.Length) continue;
            if (!collection.TryGetJointSettings(joint.SceneObject.Name, out var settings)) continue;
            if (!PoseMath.IsRotation(settings!.targetRotation)) continue; // reported below
            // The anchor stays where it is now: a drive change must not re-seat the joint.
            if (running) joint.FreezeConnectedAnchor();
            settings.SetUpJoint(joint, idleCollectionSettings[i].targetRotation);
        }
        ReportUnusable(collection);
        (stats ??= RigStats.For(Engine)).PosesApplied++;
    }

    /// <summary>Once per pose: entries naming no joint of this body, or holding no rotation, are skipped.</summary>
    private void ReportUnusable(CollectionOfConfigurableJointSettings collection)
    {
        if (looked.Contains(collection)) return;
        looked.Add(collection);
        foreach (var s in collection.joints)
        {
            string? problem = null;
            if (s == null || string.IsNullOrEmpty(s.jointName)) problem = "an entry naming no joint";
            else if (!PoseMath.IsRotation(s.targetRotation)) problem = $"joint '{s.jointName}' with a rotation that is not one";
            else if (!HasJoint(s.jointName)) problem = $"joint '{s.jointName}', which this body does not have";
            if (problem == null) continue;
            Log.Error($"JointsController on '{Node.Path}': pose '{collection.name}' has {problem}; that entry is skipped");
            return;
        }
    }

    private bool HasJoint(string jointName)
    {
        foreach (var j in joints)
            if (j != null && j.SceneObject.Name == jointName) return true;
        return false;
    }

    public void CheckContent(ContentCheck check)
    {
        var names = new HashSet<string>();
        foreach (var j in SceneObject.GetComponentsInChildren<DriveJoint>(includeInactive: true)) names.Add(j.SceneObject.Name);
        for (var k = 0; k < jointCollectionsSettings.Count; k++)
        {
            var collection = jointCollectionsSettings[k];
            if (collection == null) { check.Error($"jointCollectionsSettings[{k}]", "a pose is a joint pose asset, not null"); continue; }
            if (names.Count == 0) { check.Error("the body has no drive joints for its poses to move"); return; }
            foreach (var s in collection.joints)
                if (s is { jointName: { Length: > 0 } joint } && !names.Contains(joint))
                    check.ErrorIn(s, "jointName", $"pose '{collection.name}' names joint '{joint}', which is not under '{Node.Name}'{NameSuggestion.Hint(joint, names)}");
        }
    }
}
