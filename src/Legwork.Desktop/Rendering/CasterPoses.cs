using System.Numerics;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// The moving casters as their shadow map last showed them (each renderer, its world matrix, the mesh
/// drawn and that mesh's version), so a frame in which none of them moved, deformed, came or went draws
/// no new map. Each caster also keeps whether it changed in the last frames: one that changed in any of
/// the last four is lively (an obstacle on its way), the others still (a standing walker), so the still ones can be drawn once into a map of their own and copied from
/// there while only the lively ones move. The lists keep their room, so a frame allocates nothing once
/// the casters are counted.
/// </summary>
internal sealed class CasterPoses
{
    private MeshRenderer?[] renderers = new MeshRenderer?[32];
    private Matrix4x4[] poses = new Matrix4x4[32];
    private MeshData?[] meshes = new MeshData?[32];
    private int[] versions = new int[32];
    private byte[] history = new byte[32];
    // Four frames: a body moved by 50 Hz physics stands still in one frame of six at 60 Hz, and should stay lively through it.
    private const int LivelyFrames = 0b1111;
    private int count = -1;
    private int at;
    private long context;
    private bool changed;
    private bool stillChanged;
    private int lively;

    /// <summary>Starts a comparison. A different <paramref name="context"/> (the map's frame moved) counts as a change.</summary>
    public void Begin(long context)
    {
        changed = count < 0 || context != this.context;
        stillChanged = changed;
        this.context = context;
        at = 0;
        lively = 0;
    }

    /// <summary>Compares the next caster with the one recorded in its place, and records it there.</summary>
    public void Add(MeshRenderer renderer, in Matrix4x4 pose, MeshData mesh)
    {
        if (at == renderers.Length) Grow();
        var same = ReferenceEquals(renderers[at], renderer);
        var moved = !same || !ReferenceEquals(meshes[at], mesh) || versions[at] != mesh.Version || poses[at] != pose;
        var wasLively = same && at < count && IsLively(at);
        history[at] = (byte)(((same ? history[at] : 0) << 1) | (moved ? 1 : 0));
        var nowLively = IsLively(at);
        if (nowLively) lively++;
        changed |= moved;
        // The still casters' map shows them as they stand: redrawn when one of them moved or one joined or left them.
        if (!same || wasLively != nowLively || (moved && !nowLively)) stillChanged = true;
        renderers[at] = renderer;
        meshes[at] = mesh;
        versions[at] = mesh.Version;
        poses[at] = pose;
        at++;
    }

    /// <summary>Ends the comparison: true when anything differs from the casters recorded before.</summary>
    public bool End()
    {
        if (at != count) changed = stillChanged = true;
        // Renderers that left the list are let go.
        for (var i = at; i < count; i++) (renderers[i], meshes[i]) = (null, null);
        count = at;
        return changed;
    }

    /// <summary>Whether the caster at <paramref name="index"/> (in the order they were added) changed in one of the last four comparisons.</summary>
    public bool IsLively(int index) => (history[index] & LivelyFrames) != 0;

    /// <summary>Lively casters in the last comparison.</summary>
    public int LivelyCount => lively;

    /// <summary>Whether the still casters, or which casters are still, changed in the last comparison.</summary>
    public bool StillChanged => stillChanged;

    /// <summary>Forgets the casters, so the next comparison is a change.</summary>
    public void Forget()
    {
        Array.Clear(renderers);
        Array.Clear(meshes);
        Array.Clear(history);
        count = -1;
    }

    private void Grow()
    {
        var size = renderers.Length * 2;
        Array.Resize(ref renderers, size);
        Array.Resize(ref poses, size);
        Array.Resize(ref meshes, size);
        Array.Resize(ref versions, size);
        Array.Resize(ref history, size);
    }
}
