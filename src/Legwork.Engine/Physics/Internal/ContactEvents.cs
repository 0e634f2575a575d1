namespace Legwork.Engine.Physics.Internal;

/// <summary>A begun contact, kept with the lower collider id first and the normal pointing from a toward b.</summary>
internal readonly struct ContactEvent
{
    public readonly Collider a, b;
    public readonly SceneObject aTarget, bTarget;
    public readonly long key;
    public readonly Vec3 point, normal;

    private ContactEvent(Collider a, Collider b, Vec3 point, Vec3 normal)
    {
        this.a = a;
        this.b = b;
        aTarget = a.owner?.component?.SceneObject ?? a.SceneObject;
        bTarget = b.owner?.component?.SceneObject ?? b.SceneObject;
        key = PhysicsWorld.PairKey(a.id, b.id);
        this.point = point;
        this.normal = normal;
    }

    public static ContactEvent Make(Collider a, Collider b, Vec3 point, Vec3 normalAToB) =>
        a.id <= b.id ? new ContactEvent(a, b, point, normalAToB) : new ContactEvent(b, a, point, -normalAToB);

    // A Comparison, not an IComparer: sorting through an IComparer makes a delegate on every call.
    public static readonly Comparison<ContactEvent> Order = (x, y) => x.key.CompareTo(y.key);
}

/// <summary>Two colliders overlapping while at least one is a trigger; equal by their ids.</summary>
internal readonly struct ColliderPair
{
    public readonly Collider a, b;
    public readonly SceneObject aTarget, bTarget;
    public readonly int idA, idB;
    public readonly long key;

    public ColliderPair(Collider x, Collider y)
    {
        if (x.id > y.id) (x, y) = (y, x);
        a = x;
        b = y;
        idA = x.id;
        idB = y.id;
        aTarget = x.owner?.component?.SceneObject ?? x.SceneObject;
        bTarget = y.owner?.component?.SceneObject ?? y.SceneObject;
        key = PhysicsWorld.PairKey(x.id, y.id);
    }

    /// <summary>Both colliders are still the ones that overlapped (not removed or re-added since).</summary>
    public bool StillLive => a.id == idA && b.id == idB && a.shape != null && b.shape != null;

    /// <summary>
    /// Neither side can have left this overlap unseen this step: no awake dynamic body, no kinematic one
    /// whose contacts were all searched, and no fixed collider moved by code against a kinematic body (those
    /// pairs are searched too). For the others, an overlap not found again really ended.
    /// </summary>
    public bool Asleep
    {
        get
        {
            var sa = a.owner;
            var sb = b.owner;
            if (Known(sa) || Known(sb)) return false;
            return !(Kinematic(sa) && MovedFixed(sb)) && !(Kinematic(sb) && MovedFixed(sa));
        }
    }

    private static bool Known(SimBody? sim) =>
        sim != null && (sim.type == BodyType.Kinematic ? sim.contactsKnown : sim.type == BodyType.Dynamic && sim.rb.IsActive);

    private static bool Kinematic(SimBody? sim) => sim is { type: BodyType.Kinematic };

    private static bool MovedFixed(SimBody? sim) => sim is { type: BodyType.Static, movedThisStep: true };

    public static readonly IEqualityComparer<ColliderPair> Comparer = new KeyComparer();

    private sealed class KeyComparer : IEqualityComparer<ColliderPair>
    {
        public bool Equals(ColliderPair x, ColliderPair y) => x.key == y.key;
        public int GetHashCode(ColliderPair p) => p.key.GetHashCode();
    }
}

internal readonly struct TriggerEvent(ColliderPair pair, bool enter)
{
    public readonly ColliderPair pair = pair;
    public readonly bool enter = enter;

    // Leaves before enters, then by pair.
    public static readonly Comparison<TriggerEvent> Order = (x, y) =>
        x.enter != y.enter ? (x.enter ? 1 : -1) : x.pair.key.CompareTo(y.pair.key);
}
