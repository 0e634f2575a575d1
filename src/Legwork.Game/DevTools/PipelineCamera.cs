using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;

namespace Legwork.Game.DevTools;

/// <summary>
/// One camera of the screenshot pipeline and its role: a main (3D) camera, the camera of a UI canvas, or
/// a camera whose image feeds a texture property of an effect material.
/// </summary>
[Serializable]
public struct PipelineCamera
{
    public CameraView? camera;
    public CameraBehaviour behaviour;
    public RenderMaterial? fxMaterial;
    public string fxTextureName;
    public UiCanvas? canvas;

    public PipelineCamera()
    {
        fxTextureName = "";
    }

    /// <summary>A main camera.</summary>
    public PipelineCamera(CameraView camera)
    {
        this.camera = camera;
        behaviour = CameraBehaviour.MAIN;
        fxTextureName = "";
    }

    /// <summary>The camera of a UI canvas.</summary>
    public PipelineCamera(CameraView camera, UiCanvas canvas)
    {
        this.camera = camera;
        behaviour = CameraBehaviour.CANVAS;
        fxTextureName = "";
        this.canvas = canvas;
    }

    /// <summary>A camera drawn into the texture property <paramref name="textureName"/> of <paramref name="material"/>.</summary>
    public PipelineCamera(CameraView camera, RenderMaterial material, string textureName)
    {
        this.camera = camera;
        behaviour = CameraBehaviour.SUPPORT_FX_TEXTURE;
        fxMaterial = material;
        fxTextureName = textureName;
    }

    public readonly CameraView? Camera => camera;
    public readonly CameraBehaviour Behaviour => behaviour;
    public readonly RenderMaterial? FxMaterial => fxMaterial;
    public readonly UiCanvas? Canvas => canvas;

    /// <summary>Gives the effect material this camera's image, in its texture property <see cref="fxTextureName"/>.</summary>
    public readonly void SetMaterial(RenderTexture texture)
    {
        if (fxMaterial == null)
        {
            Log.Error($"The pipeline camera '{camera?.Node.Path ?? "none"}' has no fxMaterial to give its texture to");
            return;
        }
        fxMaterial.SetTexture(fxTextureName ?? "", texture);
    }
}
