/*
 * Tells apart the stages of creation, per-frame running and teardown.
 */
namespace Legwork.Engine;

internal enum LifecyclePhase
{
    Create,
    Enable,
    Start,
    Update,
    LateUpdate,
    PhysicsStep,
    Disable,
    Destroy,
}
