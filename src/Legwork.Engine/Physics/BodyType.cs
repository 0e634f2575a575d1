/*
 * Names the three kinds of physics body: static, kinematic and dynamic.
 */
namespace Legwork.Engine.Physics;

public enum BodyType
{
    Static,
    Kinematic,
    Dynamic,
}
