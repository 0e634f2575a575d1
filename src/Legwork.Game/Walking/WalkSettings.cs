/*
 * Holds the tunable fields and hands them to the walking code through read-only properties, some
 * renamed or derived. Nothing is cached, so a changed field shows at the next read, for every foot
 * that refers to the same asset.
 */
namespace Legwork.Game.Walking;

/// <summary>Shared tuning of a walker's feet: reach, smoothing times, heights and the walkable layers.</summary>
public sealed class WalkSettings : DataAsset
{
    public Vec3 footLiftDeltaPosition = new(0.5f, 1f, 1f);
    [Range(Min = 0)] public float footLiftSmoothTime = 0.4f;
    [Range(Min = 0)] public float footMovementSmoothTime = 0.1f;
    [Range(Min = 0)] public float footReleaseSmoothTime = 0.4f;
    /// <summary>
    /// WalkController.CheckContent also probes this far below a foot, plus its 0.1 lift: 5.1 with
    /// the default.
    /// </summary>
    [Range(Above = 0)] public float maxFeetStreatchDistance = 5f;
    [Range(Min = 0)] public float fallDistanceThreashold = 0.5f;
    public bool dyeFromStreatchingDuringIdle = true;
    [Required] public LayerBits allowedWalkMask;
    public LayerBits blockWalkMask;
    [Range(Min = 0)] public float idleDistanceFromGround = 0.1f;
    [Range(Min = 0)] public float walkDistanceFromGround = 1f;
    [Range(Min = 0)] public float maxGroundDistance = 0.3f;
    [Range(Above = 0)] public float groundingRaycastDistance = 2f;
    [Range(Above = 0)] public float distanceToFindGround = 10f;

    public Vec3 LiftDeltaPosition => footLiftDeltaPosition;
    public float FootLiftSmoothTime => footLiftSmoothTime;
    public float FootMovementSmoothTime => footMovementSmoothTime;
    /// <summary>
    /// Reads footReleaseSmoothTime; the property and the field differ in name only.
    /// </summary>
    public float GroundingSmoothTime => footReleaseSmoothTime;
    public float MaxFeetStreatchDistance => maxFeetStreatchDistance;
    /// <summary>
    /// Squared so it can be compared with a squared length without a square root: 5 gives 25.
    /// </summary>
    public float SqrMaxFeetStreatchDistance => maxFeetStreatchDistance * maxFeetStreatchDistance;
    /// <summary>
    /// The margin is added to the stretch limit, 5 + 0.5 = 5.5 by default, so with a margin of at
    /// least 0 this is never the shorter distance.
    /// </summary>
    public float FeetDistanceToFall => maxFeetStreatchDistance + fallDistanceThreashold;
    public float SqrFeetDistanceToFall => FeetDistanceToFall * FeetDistanceToFall;
    public bool DyeFromStreatchingDuringIdle => dyeFromStreatchingDuringIdle;
    public LayerBits AllowedWalkMask => allowedWalkMask;
    public LayerBits BlockWalkMask => blockWalkMask;
    public float IdleDistanceFromGround => idleDistanceFromGround;
    public float WalkDistanceFromGround => walkDistanceFromGround;
    public float MaxGroundDistance => maxGroundDistance;
    public float GroundingRaycastDistance => groundingRaycastDistance;
    public float DistanceToFindGround => distanceToFindGround;
}
