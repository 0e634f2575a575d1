/*
 * Poses a mesh by overwriting the target's positions and normals, so the target needs arrays of
 * its own. Deform copies the source vertices, adds weighted blend-shape offsets, replaces each
 * vertex by the weighted sum of its bones' transforms, and finally rescales the normals. It leaves
 * the target's Version alone, so a caller must use MarkChanged to have the result uploaded.
 */
using System.Numerics;

namespace Legwork.Engine.Rendering;

/// <summary>Blend shapes first, then skinning, into a target of the same vertex count. Allocates nothing.</summary>
public static class MeshDeformer
{
    public static void Deform(MeshData source, ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> skin, MeshData target)
    {
        var n = source.VertexCount;
        if (target.positions.Length != n || target.normals.Length != n)
            throw new ArgumentException($"the target has {target.positions.Length} vertices, the source {n}");
        var p = target.positions;
        var nn = target.normals;
        Array.Copy(source.positions, p, n);
        Array.Copy(source.normals, nn, n);

        var shapes = source.blendShapes;
        // Stops at the shorter list: three shapes with two weights apply only the first two.
        for (var s = 0; s < shapes.Length && s < weights.Length; s++)
        {
            var w = weights[s];
            if (w == 0f) continue;
            var dp = shapes[s].positionDeltas;
            for (var i = 0; i < n; i++) p[i] += dp[i] * w;
            var dn = shapes[s].normalDeltas;
            if (dn.Length == n)
                for (var i = 0; i < n; i++) nn[i] += dn[i] * w;
        }

        // An empty skin keeps the blended pose; otherwise the source needs one bone weight per
        // vertex.
        if (skin.Length > 0)
        {
            var bw = source.boneWeights;
            for (var i = 0; i < n; i++)
            {
                var w = bw[i];
                var pos = p[i];
                var nor = nn[i];
                var sp = Vec3.Zero;
                var sn = Vec3.Zero;
                Accumulate(skin, w.bone0, w.weight0, pos, nor, ref sp, ref sn);
                Accumulate(skin, w.bone1, w.weight1, pos, nor, ref sp, ref sn);
                Accumulate(skin, w.bone2, w.weight2, pos, nor, ref sp, ref sn);
                Accumulate(skin, w.bone3, w.weight3, pos, nor, ref sp, ref sn);
                p[i] = sp;
                nn[i] = sn;
            }
        }

        // Blended normals lose unit length: two perpendicular ones at 0.5 each sum to about 0.71.
        for (var i = 0; i < n; i++)
        {
            var len = nn[i].Length();
            nn[i] = len > 1e-12f ? nn[i] / len : Vec3.UnitY;
        }
    }

    private static void Accumulate(ReadOnlySpan<Matrix4x4> skin, int bone, float weight, Vec3 p, Vec3 n, ref Vec3 sp, ref Vec3 sn)
    {
        // The unsigned cast also rejects negative indices; a skipped bone's share is not spread
        // over the others.
        if (weight == 0f || (uint)bone >= (uint)skin.Length) return;
        sp += Vec3.Transform(p, skin[bone]) * weight;
        sn += Vec3.TransformNormal(n, skin[bone]) * weight;
    }
}
