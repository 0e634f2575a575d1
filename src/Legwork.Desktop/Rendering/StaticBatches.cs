using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Static renderers merged into few meshes in world space, their colours baked into the vertices:
/// one draw call per group of same layer and shadow flags (and per 65,535 vertices).
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>A merged mesh; <see cref="Closed"/> when every edge of it is shared by two of its triangles (see <see cref="ClosedMeshes"/>).</summary>
    public readonly record struct Batch(Mesh Mesh, int Layer, bool CastShadows, bool ReceiveShadows, Vec3 Centre, float Radius, bool Closed);

    private readonly List<Batch> batches = [];
    private int builtVersion = -1;
    private RenderWorld? builtFor;

    /// <summary>Counts the rebuilds: a change means the merged geometry is new.</summary>
    public int Version { get; private set; }

    /// <summary>The merged meshes (a concrete list, so drawing loops do not box an enumerator).</summary>
    public List<Batch> Batches => batches;

    public void Update(RenderWorld world)
    {
        if (world == builtFor && world.StaticVersion == builtVersion) return;
        Clear();
        Version++;
        builtFor = world;
        builtVersion = world.StaticVersion;
        var groups = new Dictionary<(int layer, bool cast, bool receive), List<MeshRenderer>>();
        foreach (var r in world.StaticRenderers)
        {
            var key = (r.SceneObject.Layer, r.castShadows, r.receiveShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(r);
        }
        foreach (var ((layer, cast, receive), list) in groups)
            foreach (var merged in Merge(list))
            {
                var (min, max) = merged.Bounds();
                var closed = cast && ClosedMeshes.IsClosed(merged);
                batches.Add(new Batch(GpuMeshes.Upload(merged), layer, cast, receive, (min + max) * 0.5f, (max - min).Length() * 0.5f, closed));
            }
    }

    /// <summary>World-space copies of the renderers' meshes with baked colours, split to stay drawable.</summary>
    public static List<MeshData> Merge(IReadOnlyList<MeshRenderer> renderers)
    {
        var result = new List<MeshData>();
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var colors = new List<Rgba>();
        var triangles = new List<int>();
        void Flush()
        {
            if (positions.Count == 0) return;
            result.Add(new MeshData
            {
                name = "static batch",
                positions = positions.ToArray(),
                normals = normals.ToArray(),
                colors = colors.ToArray(),
                triangles = triangles.ToArray(),
            });
            positions.Clear(); normals.Clear(); colors.Clear(); triangles.Clear();
        }
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh.VertexCount == 0) continue;
            if (positions.Count + mesh.VertexCount > MeshData.MaxVertices) Flush();
            var toWorld = r.Node.LocalToWorld;
            Matrix4x4.Invert(toWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var flip = toWorld.GetDeterminant() < 0;
            var baseIndex = positions.Count;
            var vertexColors = mesh.colors.Length == mesh.VertexCount;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vec3.Transform(mesh.positions[i], toWorld));
                var n = Vec3.TransformNormal(mesh.normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-20f ? Vec3.Normalize(n) : Vec3.UnitY);
                colors.Add(vertexColors ? mesh.colors[i] * r.color : r.color);
            }
            for (var i = 0; i + 2 < mesh.triangles.Length; i += 3)
            {
                triangles.Add(baseIndex + mesh.triangles[i]);
                // A mirroring scale turns the winding around; keep the front faces outside.
                triangles.Add(baseIndex + mesh.triangles[flip ? i + 2 : i + 1]);
                triangles.Add(baseIndex + mesh.triangles[flip ? i + 1 : i + 2]);
            }
        }
        Flush();
        return result;
    }

    private void Clear()
    {
        foreach (var b in batches) GpuMeshes.Free(b.Mesh);
        batches.Clear();
    }

    public void Dispose() => Clear();
}
