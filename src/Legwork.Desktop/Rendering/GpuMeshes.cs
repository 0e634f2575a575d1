/*
 * Caches GPU uploads and per-mesh facts for engine meshes, keyed weakly by the mesh object. Get
 * compares the stored version and counts with the mesh's current ones, then returns the upload as
 * it is, overwrites its vertex buffers or rebuilds it. The weak table finds an entry while its
 * mesh lives, and a parallel list still reaches the entry once the mesh has been collected, so
 * Sweep and Dispose can free its upload. Meshes made by calling Upload directly are in neither, so
 * their caller must free them.
 */
using System.Runtime.CompilerServices;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Uploaded copies of engine meshes, kept while the mesh lives and re-sent when its version changes
/// (only the vertex buffers when the shape of the mesh stays the same).
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// A class, so the table and the list share one instance and a rebuild shows in both. It must
    /// not refer to its MeshData: the list holds entries strongly, and the mesh could then never be
    /// collected.
    /// </summary>
    private sealed class Entry
    {
        public Mesh mesh;
        public int version;
        public int vertexCount;
        public int indexCount;
        public bool hasColors;
    }

    private readonly ConditionalWeakTable<MeshData, Entry> entries = new();
    private readonly ConditionalWeakTable<MeshData, StrongBox<(int version, Vec3 min, Vec3 max, bool opaque)>> bounds = new();
    private readonly List<(WeakReference<MeshData> data, Entry entry)> all = [];

    /// <summary>The uploaded mesh for <paramref name="data"/>, uploading or updating it first if needed.</summary>
    public Mesh Get(MeshData data, bool dynamic = false)
    {
        if (entries.TryGetValue(data, out var e))
        {
            if (e.version == data.Version) return e.mesh;
            // Equal counts mean the existing buffers have the right size, so positions and normals
            // are overwritten in place; indices, colours and the upload's dynamic setting stay as
            // they were.
            if (e.vertexCount == data.VertexCount && e.indexCount == data.triangles.Length && e.hasColors == (data.colors.Length > 0))
            {
                UpdateVertices(e.mesh, data);
                e.version = data.Version;
                return e.mesh;
            }
            // Frees the old buffers before Fill overwrites their only handle here. Mesh values
            // returned by earlier calls are invalid from this point.
            Raylib.UnloadMesh(e.mesh);
            Fill(e, data, dynamic);
            return e.mesh;
        }
        e = new Entry();
        Fill(e, data, dynamic);
        entries.Add(data, e);
        all.Add((new WeakReference<MeshData>(data), e));
        return e.mesh;
    }

    /// <summary>The mesh's own box, worked out again only when the mesh changes.</summary>
    public (Vec3 min, Vec3 max) BoundsOf(MeshData data)
    {
        var facts = FactsOf(data);
        return (facts.min, facts.max);
    }

    /// <summary>Whether every vertex colour of the mesh is opaque (worked out again only when it changes).</summary>
    public bool IsOpaque(MeshData data) => FactsOf(data).opaque;

    private (int version, Vec3 min, Vec3 max, bool opaque) FactsOf(MeshData data)
    {
        if (!bounds.TryGetValue(data, out var box))
        {
            // Version -1 differs from a mesh version of 0 or more, so the first request computes
            // the facts.
            box = new StrongBox<(int, Vec3, Vec3, bool)>((-1, default, default, true));
            bounds.Add(data, box);
        }
        if (box.Value.version != data.Version)
        {
            var (min, max) = data.Bounds();
            var opaque = true;
            // A mesh without colours skips the loop and counts as opaque.
            foreach (var c in data.colors)
                if (c.a < 1f) { opaque = false; break; }
            box.Value = (data.Version, min, max, opaque);
        }
        return box.Value;
    }

    /// <summary>Uploads a mesh that the caller owns and frees with <see cref="Free"/>.</summary>
    public static Mesh Upload(MeshData data, bool dynamic = false)
    {
        var n = data.VertexCount;
        // The arrays come from raylib's allocator because UnloadMesh releases them with it.
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(data.triangles.Length * sizeof(ushort))),
        };
        // A Vec3 is three floats, 12 bytes, so 4 vertices copy 48 bytes.
        fixed (Vec3* p = data.positions) Buffer.MemoryCopy(p, mesh.Vertices, n * 12L, n * 12L);
        fixed (Vec3* p = data.normals) Buffer.MemoryCopy(p, mesh.Normals, n * 12L, n * 12L);
        new Span<float>(mesh.TexCoords, n * 2).Clear();
        // Indices are 16 bits wide, so vertex numbers must not exceed 65535.
        for (var i = 0; i < data.triangles.Length; i++) mesh.Indices[i] = (ushort)data.triangles[i];
        if (data.colors.Length == n && n > 0)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                var c = data.colors[i];
                mesh.Colors[i * 4] = ToByte(c.r);
                mesh.Colors[i * 4 + 1] = ToByte(c.g);
                mesh.Colors[i * 4 + 2] = ToByte(c.b);
                mesh.Colors[i * 4 + 3] = ToByte(c.a);
            }
        }
        // Passed by ref because raylib writes the buffer ids into the struct.
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    public static void Free(Mesh mesh) => Raylib.UnloadMesh(mesh);

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, 1.2 gives 306 and so 255, and negatives end at 0.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Fill(Entry e, MeshData data, bool dynamic)
    {
        e.mesh = Upload(data, dynamic);
        e.version = data.Version;
        e.vertexCount = data.VertexCount;
        e.indexCount = data.triangles.Length;
        e.hasColors = data.colors.Length > 0;
    }

    /// <summary>
    /// The struct is a copy, but its pointers and buffer ids reach the same upload. Buffers 0 and 2
    /// are raylib's positions and normals.
    /// </summary>
    private static void UpdateVertices(Mesh mesh, MeshData data)
    {
        var bytes = data.VertexCount * 12;
        fixed (Vec3* p = data.positions)
        {
            Buffer.MemoryCopy(p, mesh.Vertices, bytes, bytes);
            Raylib.UpdateMeshBuffer(mesh, 0, p, bytes, 0);
        }
        fixed (Vec3* p = data.normals)
        {
            Buffer.MemoryCopy(p, mesh.Normals, bytes, bytes);
            Raylib.UpdateMeshBuffer(mesh, 2, p, bytes, 0);
        }
    }

    /// <summary>Frees the uploads of meshes nothing uses any more (called after scene loads).</summary>
    public void Sweep()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            // A mesh counts as gone only after garbage collection; until then its upload waits for
            // a later sweep.
            if (all[i].data.TryGetTarget(out _)) continue;
            Raylib.UnloadMesh(all[i].entry.mesh);
            all.RemoveAt(i);
        }
    }

    public int Count => all.Count;

    public void Dispose()
    {
        foreach (var (_, e) in all) Raylib.UnloadMesh(e.mesh);
        all.Clear();
        entries.Clear();
    }
}
