namespace Legwork.Engine.Rendering;

/// <summary>
/// What there is to draw: the live renderers, cameras and lights of one engine. Components register
/// themselves when they become live and leave when they stop, so a host draws without searching.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> dynamicRenderers = [];
    private readonly List<MeshRenderer> staticRenderers = [];
    private readonly List<CameraView> cameras = [];
    private readonly List<DirectionalLight> lights = [];
    private readonly List<SceneLighting> lightings = [];

    internal RenderWorld(GameEngine engine) => Debug = new DebugDraw(engine);

    /// <summary>Live renderers that move (drawn one by one).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamicRenderers;

    /// <summary>Live renderers marked static (merged by the host into few draw calls).</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => staticRenderers;

    /// <summary>Changes whenever the set of static renderers or one of them changes; hosts rebuild merged geometry then.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Live cameras in the order they became live.</summary>
    public IReadOnlyList<CameraView> Cameras => cameras;

    /// <summary>The first live directional light, if any.</summary>
    public DirectionalLight? Light => lights.Count > 0 ? lights[0] : null;

    /// <summary>The first live scene lighting settings, if any.</summary>
    public SceneLighting? Lighting => lightings.Count > 0 ? lightings[0] : null;

    /// <summary>Saves the frame the host shows; none in headless runs.</summary>
    public IFrameCapture? Capture { get; set; }

    /// <summary>Editor-style lines and wire shapes for the current frame.</summary>
    public DebugDraw Debug { get; }

    /// <summary>Fills <paramref name="into"/> with the live cameras by ascending depth (ties keep their order).</summary>
    public void CamerasByDepth(List<CameraView> into)
    {
        into.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>
    /// Moves renderers whose static flag changed since they became live (code often sets fields right
    /// after adding the component) to the right list. Hosts call it once per frame before drawing.
    /// </summary>
    public void SyncStaticFlags()
    {
        for (var i = dynamicRenderers.Count - 1; i >= 0; i--)
        {
            var r = dynamicRenderers[i];
            if (r.IsBatchable) { Remove(r); Add(r); }
        }
        for (var i = staticRenderers.Count - 1; i >= 0; i--)
        {
            var r = staticRenderers[i];
            if (!r.IsBatchable) { Remove(r); Add(r); }
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.registeredStatic != null) return;
        r.registeredStatic = r.IsBatchable;
        var list = r.registeredStatic == true ? staticRenderers : dynamicRenderers;
        r.renderSlot = list.Count;
        list.Add(r);
        if (r.registeredStatic == true) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.registeredStatic == null) return;
        var list = r.registeredStatic == true ? staticRenderers : dynamicRenderers;
        var last = list.Count - 1;
        var moved = list[last];
        list[r.renderSlot] = moved;
        moved.renderSlot = r.renderSlot;
        list.RemoveAt(last);
        if (r.registeredStatic == true) StaticVersion++;
        r.registeredStatic = null;
        r.renderSlot = -1;
    }

    internal void StaticChanged() => StaticVersion++;

    internal void Add(CameraView c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(CameraView c) => cameras.Remove(c);
    internal void Add(DirectionalLight l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(DirectionalLight l) => lights.Remove(l);
    internal void Add(SceneLighting l) { if (!lightings.Contains(l)) lightings.Add(l); }
    internal void Remove(SceneLighting l) => lightings.Remove(l);
}
