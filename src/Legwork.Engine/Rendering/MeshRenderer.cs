namespace Legwork.Engine.Rendering;

/// <summary>Draws a mesh at its node: a built-in shape or a mesh made in code, in a flat colour, lit.</summary>
public class MeshRenderer : Component
{
    public PrimitiveMesh primitive = PrimitiveMesh.Box;
    /// <summary>A mesh built in code; when set it is drawn instead of <see cref="primitive"/>.</summary>
    public MeshData? mesh;
    public Rgba color = Rgba.White;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>
    /// The object never moves: it is merged with the other static geometry when it becomes live. After
    /// changing a live static renderer's colour or mesh, call <see cref="MarkChanged"/>.
    /// </summary>
    public bool isStatic;

    internal int renderSlot = -1;
    internal bool? registeredStatic;

    /// <summary>The mesh drawn: <see cref="mesh"/> if set, else the built-in shape.</summary>
    public MeshData Mesh => mesh ?? PrimitiveMeshes.Get(primitive);

    internal virtual bool IsBatchable => isStatic;

    /// <summary>Tells the renderer that a live static renderer's look changed, so merged geometry is rebuilt.</summary>
    public void MarkChanged()
    {
        if (registeredStatic == true) Engine.Rendering.StaticChanged();
    }

    protected override void OnEnable()
    {
        if (mesh != null)
        {
            try { mesh.Validate(); }
            catch (ArgumentException e)
            {
                Log.Error($"MeshRenderer on '{Node.Path}': {e.Message}; nothing is drawn");
                return;
            }
        }
        Engine.Rendering.Add(this);
    }

    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
