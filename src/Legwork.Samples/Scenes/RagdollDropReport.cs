using System.Text.Json;
using Legwork.Engine.Physics;

namespace Legwork.Samples.Scenes;

/// <summary>
/// Runs the ragdoll sample: keeps the ragdoll hidden for a moment, shows it with a push as a death would,
/// sweeps the bar through it, and counts the collisions that begin on its bones.
/// </summary>
public sealed class RagdollDropReport : Component
{
    public SceneObject? ragdoll;
    public PhysicsBody? sweeper;

    /// <summary>Physics steps before the ragdoll is shown.</summary>
    public int showAfterSteps = 25;

    [RunTime] public int steps;
    [RunTime] public int boneContacts;

    private PhysicsBody[] bones = [];

    protected override void OnStart()
    {
        if (ragdoll == null) return;
        bones = ragdoll.GetComponentsInChildren<PhysicsBody>(includeInactive: true);
        foreach (var bone in bones) bone.SceneObject.AddComponent<BoneContactCounter>().report = this;
        ragdoll.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        steps++;
        if (ragdoll == null) return;
        if (steps == showAfterSteps)
        {
            ragdoll.SetActive(true);
            var spine = bones.Length > 1 ? bones[1] : null;
            spine?.AddForceAtPosition(new Vec3(150, 0, 40), spine.Position + new Vec3(0, 0.3f, 0));
            bones[0].AddVelocityChange(new Vec3(0, 1.5f, 0));
        }
        if (sweeper != null && steps > 150 && steps < 450) sweeper.MovePosition(sweeper.Position + new Vec3(2f * Time.FixedDeltaTime, 0, 0));
    }

    /// <summary>The summary section: each bone's final position, and the contacts counted.</summary>
    public void WriteSummary(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("steps", steps);
        w.WriteNumber("boneContacts", boneContacts);
        w.WriteStartArray("bones");
        foreach (var bone in bones)
        {
            var p = bone.Position;
            w.WriteStartObject();
            w.WriteString("name", bone.Name);
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(p.X, 5));
            w.WriteNumberValue(Math.Round(p.Y, 5));
            w.WriteNumberValue(Math.Round(p.Z, 5));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private sealed class BoneContactCounter : Component
    {
        public RagdollDropReport? report;

        protected override void OnCollisionBegin(Collision collision)
        {
            if (report != null) report.boneContacts++;
        }
    }
}
