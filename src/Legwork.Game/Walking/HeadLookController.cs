namespace Legwork.Game.Walking;

/// <summary>
/// Turns the head toward a node (the player's camera; the first camera found when none is set), within a
/// yaw and pitch range, so the face that a camera behind the walker would never see looks back at the player.
/// </summary>
public sealed class HeadLookController : Component
{
    public Node? head;
    public Node? lookTarget;
    public float maxYaw = 150f;
    public float maxPitch = 35f;
    public float smoothTime = 0.3f;

    private Quat restRotation = Quat.Identity;
    private float yaw, pitch, yawVelocity, pitchVelocity;

    protected override void OnStart()
    {
        if (head != null) restRotation = head.LocalRotation;
    }

    protected override void OnLateUpdate()
    {
        // Without a designer's choice, the first camera in the scene is the player's.
        lookTarget ??= Engine.FindFirst<Legwork.Engine.Rendering.CameraView>()?.Node;
        if (head == null || lookTarget == null || head.Parent == null) return;
        var to = head.Parent.InverseTransformDirection(lookTarget.Position - head.Position);
        var flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat + MathF.Abs(to.Y) < 1e-6f) return;
        // A target straight behind flips between ±180 from frame to frame: keep turning the way the head
        // already is, or it would swing round through the front.
        var rawYaw = MathF.Atan2(to.X, to.Z) * QuatMath.RadiansToDegrees;
        if (rawYaw - yaw > 180f) rawYaw -= 360f;
        else if (yaw - rawYaw > 180f) rawYaw += 360f;
        var wantYaw = Math.Clamp(rawYaw, -maxYaw, maxYaw);
        var wantPitch = Math.Clamp(-MathF.Atan2(to.Y, flat) * QuatMath.RadiansToDegrees, -maxPitch, maxPitch);
        var dt = Time.DeltaTime;
        yaw = CriticalDamp.Smooth(yaw, wantYaw, ref yawVelocity, smoothTime, dt);
        pitch = CriticalDamp.Smooth(pitch, wantPitch, ref pitchVelocity, smoothTime, dt);
        head.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(pitch, yaw, 0f)) * restRotation;
    }
}
