using System.Numerics;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// The moving casters as their shadow map last showed them (each renderer, its world matrix, the mesh
/// drawn and that mesh's version), so a frame in which none of them moved, deformed, came or went draws
/// no new map. The lists keep their room, so a frame allocates nothing once the casters are counted.
/// </summary>
internal sealed class CasterPoses
{
    private MeshRenderer?[] renderers = new MeshRenderer?[32];
    private Matrix4x4[] poses = new Matrix4x4[32];
    private MeshData?[] meshes = new MeshData?[32];
    private int[] versions = new int[32];
    private int count = -1;
    private int at;
    private long context;
    private bool changed;

    /// <summary>Starts a comparison. A different <paramref name="context"/> (the map's frame moved) counts as a change.</summary>
    public void Begin(long context)
    {
        changed = count < 0 || context != this.context;
        this.context = context;
        at = 0;
    }

    /// <summary>Compares the next caster with the one recorded in its place, and records it there.</summary>
    public void Add(MeshRenderer renderer, in Matrix4x4 pose, MeshData mesh)
    {
        if (at == renderers.Length) Grow();
        if (!changed && (!ReferenceEquals(renderers[at], renderer) || !ReferenceEquals(meshes[at], mesh) || versions[at] != mesh.Version || poses[at] != pose))
            changed = true;
        renderers[at] = renderer;
        meshes[at] = mesh;
        versions[at] = mesh.Version;
        poses[at] = pose;
        at++;
    }

    /// <summary>Ends the comparison: true when anything differs from the casters recorded before.</summary>
    public bool End()
    {
        if (at != count) changed = true;
        // Renderers that left the list are let go.
        for (var i = at; i < count; i++) (renderers[i], meshes[i]) = (null, null);
        count = at;
        return changed;
    }

    /// <summary>Forgets the casters, so the next comparison is a change.</summary>
    public void Forget()
    {
        Array.Clear(renderers);
        Array.Clear(meshes);
        count = -1;
    }

    private void Grow()
    {
        var size = renderers.Length * 2;
        Array.Resize(ref renderers, size);
        Array.Resize(ref poses, size);
        Array.Resize(ref meshes, size);
        Array.Resize(ref versions, size);
    }
}
