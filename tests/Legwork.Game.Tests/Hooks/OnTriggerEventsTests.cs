using Legwork.Engine;
using Legwork.Engine.Physics;
using Legwork.Game.Tests.Support;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class OnTriggerEventsTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    private sealed class PartCollider : Collider { }

    [Fact]
    public void Enter_and_leave_pass_the_object_of_the_collider_itself()
    {
        var volume = h.Engine.CreateObject("Volume");
        var hook = volume.AddComponent<OnTriggerEvents>();
        var seen = new List<string>();
        hook.onTriggerEnter.AddListener(o => seen.Add("enter " + o.Name));
        hook.onTriggerExit.AddListener(o => seen.Add("exit " + o.Name));

        var bodyRoot = h.Engine.CreateObject("Body");
        var foot = h.Engine.CreateObject("Foot", bodyRoot.Node);
        var collider = foot.AddComponent<PartCollider>();

        h.Engine.DispatchTrigger(volume, collider, enter: true);
        h.Engine.DispatchTrigger(volume, collider, enter: false);

        Assert.Equal(["enter Foot", "exit Foot"], seen);
    }
}
