namespace Legwork.Engine.Rendering;

/// <summary>Draws a mesh at its node: a built-in shape or a mesh made in code, in a flat colour, lit.</summary>
public class MeshRenderer : Component
{
    public PrimitiveMesh primitive = PrimitiveMesh.Box;
    /// <summary>A mesh built in code; when set it is drawn instead of <see cref="primitive"/>.</summary>
    public MeshData? mesh;
    /// <summary>A mesh assembled in a data asset; drawn when <see cref="mesh"/> is not set.</summary>
    public ShapeMesh? shape;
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

    /// <summary>The mesh drawn: <see cref="mesh"/> if set, else the <see cref="shape"/> asset's, else the built-in shape.</summary>
    public MeshData Mesh => mesh ?? shape?.Mesh ?? PrimitiveMeshes.Get(primitive);

    internal virtual bool IsBatchable => isStatic;

    /// <summary>Tells the renderer that a live static renderer's look changed, so merged geometry is rebuilt.</summary>
    public void MarkChanged()
    {
        if (registeredStatic == true) Engine.Rendering.StaticChanged();
    }

    protected override void OnEnable()
    {
        if (mesh != null || shape != null)
        {
            try { (mesh ?? shape!.Mesh).Validate(); }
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
