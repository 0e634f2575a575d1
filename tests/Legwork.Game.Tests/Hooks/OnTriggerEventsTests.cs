/*
 * Drops a sphere through a thin trigger box to check which object OnTriggerEvents hands to its
 * listeners: the one that holds the collider, even when the physics body sits on its parent.
 */
using Legwork.Engine;
using Legwork.Engine.Physics;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class OnTriggerEventsTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Enter_and_leave_pass_the_object_of_the_collider_itself_not_its_body_root()
    {
        var volume = h.Engine.CreateObject("Volume");
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vec3(2, 0.5f, 2);
        box.isTrigger = true;
        var hook = volume.AddComponent<OnTriggerEvents>();
        var seen = new List<string>();
        hook.onTriggerEnter.AddListener(o => seen.Add("enter " + o.Name));
        hook.onTriggerExit.AddListener(o => seen.Add("exit " + o.Name));

        // A body whose collider sits on a child: the hook names the child.
        var bodyRoot = h.Engine.CreateObject("Body");
        bodyRoot.Node.Position = new Vec3(0, 2, 0);
        bodyRoot.AddComponent<PhysicsBody>();
        var foot = h.Engine.CreateObject("Foot", bodyRoot.Node);
        foot.AddComponent<SphereCollider>().radius = 0.2f;

        // The box reaches 0.25 above and below its centre and the sphere has radius 0.2, so the
        // foot falls from 2 through the box; too few ticks and the exit would be missing.
        h.Tick(120);
        Assert.Equal(["enter Foot", "exit Foot"], seen);
    }
}
