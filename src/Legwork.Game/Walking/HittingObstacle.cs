using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// A moving obstacle that kills the player on contact and pushes the ragdoll. Only the blow that kills is
/// logged: contacts with the ground and other bodies, and the ragdoll's parts tumbling against it after
/// the death, are debug detail.
/// </summary>
public sealed class HittingObstacle : Component
{
    public float hitForce = 5f;
    public Vec3 localForceDirection = new(0, 0, 1);
    public Vec3 localHitPoint = new(0, 0, 1);

    private LayerBits playerMask;

    // The named layer's mask is looked up once, not in every collision callback.
    protected override void OnCreate() => playerMask = Engine.Settings.GetMask("PlayerBody");

    protected override void OnCollisionBegin(Collision collision)
    {
        var otherBit = 1u << collision.OtherLayer;
        if ((otherBit & playerMask.value) != 0)
        {
            var player = collision.Other.GetComponentInParent<PlayerController>()
                         ?? collision.Other.GetComponentInParent<PlayerControllerLink>()?.LinkedController;
            if (player == null)
            {
                Log.Error("Hitted '" + collision.OtherName + "' but didn't find PlayerController ");
                return;
            }
            if (player.State == PlayerController.PlayerState.DEAD)
            {
                // A fallen body keeps touching the obstacle: the line is made only when someone hears it.
                if (Log.HearsDebug) Log.Debug("Hitted " + collision.OtherName + " (the player is already dead)");
                return;
            }
            Log.Info("Hitted " + collision.OtherName);
            var rotation = Node.Rotation;
            var hitPoint = Node.Position + Vec3.Transform(localHitPoint, rotation);
            var direction = localForceDirection.LengthSquared() > 0f ? Vec3.Normalize(localForceDirection) : Vec3.Zero;
            var push = Vec3.Transform(direction * hitForce, rotation);
            player.Kill(hitPoint, push);
        }
        else
        {
            if (Log.HearsDebug) Log.Debug(string.Format("{0}  |  {1}", (int)otherBit, (int)(otherBit & playerMask.value)));
        }
    }
}
