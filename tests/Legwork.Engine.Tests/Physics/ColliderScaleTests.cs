using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;

namespace Legwork.Engine.Tests.Physics;

/// <summary>
/// A collider's size follows its node's world scale through every kind of change while its body turns
/// every step (an arm spun by an animation on its pivot): the physics layer skips building the scale
/// when nothing can have changed it, and these are the changes it must not miss.
/// </summary>
public sealed class ColliderScaleTests
{
    public static TheoryData<string> Changes =>
    [
        "the arm's own scale",
        "the pivot's scale",
        "the post's scale, two levels up",
        "turning below an unevenly scaled post",
        "the arm moved below a scaled object",
        "a clip scaling the pivot as it turns",
        "the post made uneven later",
        "turning again below an uneven post after a pause",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_shape_has_the_scaled_size_after_every_step(string change)
    {
        using var f = new PhysicsFixture();
        var (post, pivot, arm, player) = f.SpinningArm(new Vec3(2, 0.3f, 0.4f), out var spin);
        var holder = f.Engine.CreateObject("Holder");
        holder.Node.LocalScale = new Vec3(2, 2, 2);
        if (change == "a clip scaling the pivot as it turns")
        {
            var grow = new AnimationTrack { path = "Pivot", property = AnimatedProperty.LocalScale, x = Ramp(1, 2), y = Ramp(1, 1.5f), z = Ramp(1, 2) };
            player.clips = [new AnimationClip { name = "Spin", tracks = [spin, grow] }];
        }
        if (change is "turning below an unevenly scaled post" or "turning again below an uneven post after a pause") post.Node.LocalScale = new Vec3(3, 1, 1);

        var box = arm.GetComponent<BoxCollider>()!;
        for (var s = 0; s < 40; s++)
        {
            // Held still for a few steps (the scale stands still too), then turning on.
            if (change == "turning again below an uneven post after a pause") player.speed = s is >= 5 and < 10 ? 0f : 1f;
            if (s == 10)
            {
                switch (change)
                {
                    case "the arm's own scale": arm.Node.LocalScale = new Vec3(2, 1, 1); break;
                    case "the pivot's scale": pivot.Node.LocalScale = new Vec3(1.5f, 1.5f, 1.5f); break;
                    case "the post's scale, two levels up": post.Node.LocalScale = new Vec3(0.5f, 0.5f, 0.5f); break;
                    case "the arm moved below a scaled object": arm.Node.SetParent(holder.Node, keepWorldPose: false); break;
                    case "the post made uneven later": post.Node.LocalScale = new Vec3(1, 1, 2.5f); break;
                }
            }
            f.Steps();
            // The scale the shape was last sized for (it is the collider's size times this).
            var expected = arm.Node.LossyScale;
            Assert.True(Vec3.Distance(expected, box.builtScale) < 1e-4f, $"{change}, step {s}: the shape is sized for {box.builtScale}, the node's scale is {expected}");
        }
    }

    private static Curve Ramp(float from, float to) => new(new CurveKey(0, from, 0, 0), new CurveKey(0.5f, to, 0, 0));
}
