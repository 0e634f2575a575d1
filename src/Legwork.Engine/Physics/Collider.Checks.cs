using System.Globalization;
using Legwork.Engine.Content;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>A collider squashed flat by a zero scale (its own or a parent's) has no size to collide with.</summary>
public abstract partial class Collider : IContentChecked
{
    public void CheckContent(ContentCheck check)
    {
        var form = Form;
        // A collider whose own size is wrong is reported by the size fields' ranges.
        if (form.Kind == ShapeKind.None || !form.Scaled(Vec3.One, out _)) return;
        var scale = Node.Parent == null ? Vec3.Abs(Node.LocalScale) : Node.LossyScale;
        if (form.Scaled(scale, out _)) return;
        for (var n = Node; n != null; n = n.Parent)
        {
            var s = n.LocalScale;
            if (MathF.Abs(s.X) >= ColliderForm.MinSize && MathF.Abs(s.Y) >= ColliderForm.MinSize && MathF.Abs(s.Z) >= ColliderForm.MinSize) continue;
            var where = n == Node ? $"its {GetType().Name} has" : $"the {GetType().Name} on '{ContentCheck.PathOf(SceneObject)}' below it has";
            check.ErrorAt(n.SceneObject, "scale", $"[{F(s.X)}, {F(s.Y)}, {F(s.Z)}] is flat: {where} no size to collide with (every part of a scale must be more than 0)");
            return;
        }
        check.Error("its scaled size is zero: nothing can collide with it");
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
