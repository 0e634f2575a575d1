using System.Runtime.CompilerServices;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Whether a mesh is closed: every edge, its corners matched by position, is shared by exactly two
/// triangles. A closed caster's faces turned from the sun lie behind the ones turned to it, so its depth
/// from the sun can be drawn from the latter alone. Kept per triangle list (a deformed copy keeps its
/// own while its vertices move), worked out once from the positions it first has.
/// </summary>
internal static class ClosedMeshes
{
    private static readonly ConditionalWeakTable<int[], StrongBox<bool>> known = new();

    public static bool IsClosed(MeshData mesh)
    {
        if (known.TryGetValue(mesh.triangles, out var box)) return box.Value;
        var closed = Test(mesh);
        known.AddOrUpdate(mesh.triangles, new StrongBox<bool>(closed));
        return closed;
    }

    private static bool Test(MeshData mesh)
    {
        var triangles = mesh.triangles;
        if (triangles.Length < 12 || triangles.Length % 3 != 0) return false;
        // Corners a tenth of a millimetre apart are one (a seam's copies differ in the last bits).
        var corner = new Dictionary<(int, int, int), int>();
        var welded = new int[mesh.positions.Length];
        for (var i = 0; i < welded.Length; i++)
        {
            var p = mesh.positions[i] * 1e4f;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            if (!corner.TryGetValue(key, out var id)) corner[key] = id = corner.Count;
            welded[i] = id;
        }
        var uses = new Dictionary<(int, int), int>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = welded[triangles[t]], b = welded[triangles[t + 1]], c = welded[triangles[t + 2]];
            // A triangle folded to a line or a point (a pole's) covers nothing.
            if (a == b || b == c || c == a) continue;
            Count(uses, a, b);
            Count(uses, b, c);
            Count(uses, c, a);
        }
        foreach (var n in uses.Values)
            if (n != 2) return false;
        return uses.Count > 0;
    }

    private static void Count(Dictionary<(int, int), int> uses, int a, int b)
    {
        var edge = a < b ? (a, b) : (b, a);
        uses[edge] = uses.GetValueOrDefault(edge) + 1;
    }
}
