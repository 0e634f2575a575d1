/*
 * Checks how prefab instances are built into a scene: values kept, overrides applied, references
 * resolved and cycles refused. The constructor writes a Wheel prefab and a Cart prefab that holds
 * two wheels, and the tests load scene objects that use them through the shared ContentFixture.
 * Paths inside a prefab start with the prefab's own root name, while paths in a scene start with
 * the name the instance has there. The expected values rest on the numbers in those two files, so
 * a change to either affects several tests.
 */
namespace Legwork.Engine.Tests.Content;

public sealed class PrefabTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so files written by one test go to a
    /// fixture of its own, and Dispose ends it afterwards.
    /// </summary>
    private readonly ContentFixture content = new();

    public PrefabTests()
    {
        // Hub carries two Kinds components so that an override can be aimed at the second one. The
        // node reference starts with Wheel, the prefab's root name, and has to follow when an
        // instance is called something else.
        content.Write("prefabs/Wheel.prefab.json", """
            { "name": "Wheel", "position": [0, 0.5, 0],
              "components": [ { "type": "Kinds", "fields": { "whole": 1, "real": 2, "node": "Wheel/Hub" } } ],
              "children": [ { "name": "Hub", "components": [ { "type": "Kinds", "fields": { "text": "hub" } }, { "type": "Kinds", "fields": { "text": "second" } } ] } ] }
            """);
        // Back changes whole from 1 to 2 inside the cart while Front stays as the wheel has it,
        // which gives nested instances a middle layer of overrides to keep. The peer path goes
        // through Front, a name given by the cart, to Hub, a name given by the wheel.
        content.Write("prefabs/Cart.prefab.json", """
            // A prefab holding two instances of another, one of them changed.
            { "name": "Cart", "components": [ { "type": "Kinds", "fields": { "peer": "Cart/Front/Hub" } } ],
              "children": [
                { "prefab": "prefabs/Wheel.prefab.json", "name": "Front" },
                { "prefab": "prefabs/Wheel.prefab.json", "name": "Back", "position": [0, 0.5, -2],
                  "overrides": { ".": { "components": { "Kinds": { "fields": { "whole": 2 } } } } } } ] }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void An_instance_keeps_the_prefab_s_values_except_those_it_overrides()
    {
        // Override keys are paths from the instance's root, with "." for the root itself, and use
        // the names in the prefab: "Hub" is still the key although the same entry renames it to
        // Axle. "Kinds[1]" counts from zero and means the second Kinds on that object. The joined
        // log errors become the assertion's message, so a failed load shows its cause.
        Assert.True(content.LoadObjects("""
            { "prefab": "prefabs/Wheel.prefab.json" },
            { "prefab": "prefabs/Wheel.prefab.json", "name": "Spare", "tag": "Spare", "active": false, "position": [5, 0, 0],
              "overrides": {
                ".": { "components": { "Kinds": { "enabled": false, "fields": { "real": 7 } } } },
                "Hub": { "name": "Axle", "scale": 3, "components": { "Kinds[1]": { "fields": { "text": "changed" } } } } },
              "components": [ { "type": "CallRecorder" } ],
              "children": [ { "name": "Extra" } ] }
            """), string.Join("\n", content.Log.Errors));

        // The first instance has no name of its own and takes Wheel from the prefab. It also shows
        // that the changes made to Spare did not reach its neighbour.
        var plain = content.Get<Kinds>("Wheel");
        Assert.Equal((1, 2f, "Wheel/Hub"), (plain.whole, plain.real, plain.node!.Path));
        Assert.Equal(new Vec3(0, 0.5f, 0), content.Find("Wheel").Node.LocalPosition);

        var spare = content.Find("Spare");
        var kinds = spare.GetComponent<Kinds>()!;
        // Overrides merge field by field: real becomes 7 while whole keeps the prefab's 1.
        Assert.Equal((1, 7f, false), (kinds.whole, kinds.real, kinds.Enabled));
        Assert.Equal(("Spare", false, new Vec3(5, 0, 0)), (spare.Tag, spare.ActiveSelf, spare.Node.LocalPosition));
        // The prefab's own reference still finds its object after the instance renamed it.
        Assert.Same(content.Find("Spare/Axle").Node, kinds.node);
        var hubs = content.Find("Spare/Axle").GetComponents<Kinds>();
        // The first component keeps "hub", which shows that the index picked out the second alone.
        Assert.Equal(["hub", "changed"], hubs.Select(h => h.text));
        // A single number for scale is used on all three axes.
        Assert.Equal(new Vec3(3), content.Find("Spare/Axle").Node.LocalScale);
        // Components and children listed on the instance are added to those of the prefab and do
        // not replace them.
        Assert.NotNull(spare.GetComponent<CallRecorder>());
        Assert.NotNull(content.Engine.Find("Spare/Extra"));
    }

    [Fact]
    public void Nested_prefabs_take_overrides_at_every_level()
    {
        // Red changes objects two levels down, one of them by the path Front/Hub. Blue is the same
        // cart without overrides and serves as the control.
        Assert.True(content.LoadObjects("""
            { "prefab": "prefabs/Cart.prefab.json", "name": "Red",
              "overrides": {
                "Back": { "components": { "Kinds": { "fields": { "real": 9 } } } },
                "Front/Hub": { "components": { "Kinds": { "fields": { "text": "red hub" } } } } } },
            { "prefab": "prefabs/Cart.prefab.json", "name": "Blue" }
            """), string.Join("\n", content.Log.Errors));

        var back = content.Get<Kinds>("Red/Back");
        Assert.Equal((2, 9f), (back.whole, back.real));               // the cart's override, then the scene's
        // The position comes from the cart's entry for Back, not from the wheel, whose own is (0,
        // 0.5, 0). The scene's override of another value leaves it alone.
        Assert.Equal(new Vec3(0, 0.5f, -2), content.Find("Red/Back").Node.LocalPosition);
        Assert.Equal((1, 2f), (content.Get<Kinds>("Red/Front").whole, content.Get<Kinds>("Red/Front").real));
        Assert.Equal("red hub", content.Get<Kinds>("Red/Front/Hub").text);
        // Red's override must not be written into the prefab data that Blue is also built from.
        Assert.Equal("hub", content.Get<Kinds>("Blue/Front/Hub").text);
        // References inside each level point into their own instance.
        Assert.Same(content.Get<Kinds>("Red/Front/Hub"), content.Get<Kinds>("Red").peer);
        // The cart's file says Cart/Front/Hub, and for this instance that has to lead to
        // Blue/Front/Hub, neither to Red's hub nor nowhere.
        Assert.Same(content.Get<Kinds>("Blue/Front/Hub"), content.Get<Kinds>("Blue").peer);
        Assert.Same(content.Find("Blue/Back/Hub").Node, content.Get<Kinds>("Blue/Back").node);
    }

    [Fact]
    public void Scene_references_reach_into_instances_by_their_names_in_the_scene()
    {
        Assert.True(content.LoadObjects("""
            { "prefab": "prefabs/Cart.prefab.json", "name": "Red" },
            { "name": "Driver", "components": [ { "type": "Kinds", "fields": { "node": "Red/Back/Hub", "peer": "Red/Front" } } ] }
            """), string.Join("\n", content.Log.Errors));
        var driver = content.Get<Kinds>("Driver");
        // Driver is an ordinary scene object, so its paths begin with Red, the instance's name,
        // and not with Cart. A node field takes the object's node, while peer takes the Kinds
        // component found on the object.
        Assert.Same(content.Find("Red/Back/Hub").Node, driver.node);
        Assert.Same(content.Get<Kinds>("Red/Front"), driver.peer);
    }

    [Fact]
    public void A_prefab_that_contains_itself_is_an_error_not_a_hang()
    {
        // Loop holds Inner and Inner holds Loop, so building either without a check would never
        // end.
        content.Write("prefabs/Loop.prefab.json", """{ "name": "Loop", "children": [ { "prefab": "prefabs/Inner.prefab.json" } ] }""");
        content.Write("prefabs/Inner.prefab.json", """{ "name": "Inner", "children": [ { "prefab": "prefabs/Loop.prefab.json" } ] }""");
        Assert.False(content.LoadObjects("""{ "prefab": "prefabs/Loop.prefab.json" }"""));
        // The load reports failure through its result and the log. The error points at the prefab
        // path inside Inner, the reference that closes the circle, and the message lists the chain
        // from the first prefab back to itself.
        Assert.Contains(content.Log.Errors, e => e.Contains("content/prefabs/Inner.prefab.json:1:46:") && e.Contains("contains itself: prefabs/Loop.prefab.json → prefabs/Inner.prefab.json → prefabs/Loop.prefab.json"));
    }
}
