/*
 * Turns a component class's per-frame overrides into mask bits by reflection and caches the mask
 * by type, which Component.Attach requests first.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Legwork.Engine;

[Flags]
internal enum PhaseMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
}

/// <summary>Which per-frame operations a component class overrides, found once per class.</summary>
internal static class ComponentPhases
{
    private static readonly ConcurrentDictionary<Type, PhaseMask> Cache = new();

    public static PhaseMask Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var mask = PhaseMask.None;
        if (Overrides(t, "OnUpdate")) mask |= PhaseMask.Update;
        if (Overrides(t, "OnLateUpdate")) mask |= PhaseMask.LateUpdate;
        if (Overrides(t, "OnPhysicsStep")) mask |= PhaseMask.PhysicsStep;
        return mask;
    });

    /// <summary>
    /// Names are matched as text, so renaming an operation in Component but not here silently drops
    /// its phase.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts too, since its declaring type
        // isn't Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
