using Legwork.Engine.Content;
using Legwork.Engine.Input;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Legwork.Game.Flow;

namespace Legwork.Game.DevTools;

/// <summary>
/// Developer shortcuts that live as long as the game: Control+1 to Control+5 (main keyboard row, not the
/// keypad) jump straight to level index 0 to 4 through the game manager, which also stores it. After
/// every scene load it sorts the open scenes' cameras into main cameras and UI cameras (those that
/// belong to a canvas) for the screenshot set-up. A copy in a later scene removes its whole object.
/// </summary>
public sealed class DevController : Component, IContentChecked
{
    /// <summary>The live instance of the running engine.</summary>
    public static DevController? singleton => GameEngine.Current?.SingletonOf<DevController>();

    /// <summary>Receives the sorted cameras after every scene load.</summary>
    public ScreenshotController? screenshotController;
    /// <summary>Cameras on this layer are left out; empty for none.</summary>
    public string ignoreCameraLayer = "";
    /// <summary>Cameras with this tag are left out; empty for none.</summary>
    public string ignoreCameraTag = "";

    private static readonly Key[] LevelDigits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    private readonly List<CameraView> mainCameras = [];
    private readonly List<(CameraView camera, UiCanvas canvas)> uiCameras = [];

    protected override void OnCreate()
    {
        var existing = Engine.SingletonOf<DevController>();
        if (existing != null && existing != this)
        {
            // Off at once, so the copy's other components never run a frame before it goes.
            SceneObject.SetActive(false);
            SceneObject.Destroy();
            return;
        }
        Engine.SetSingleton(this);
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Engine.SingletonOf<DevController>() == this) Engine.SetSingleton<DevController>(null);
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (!input.IsKeyDown(Key.LeftControl) && !input.IsKeyDown(Key.RightControl)) return;
        for (var i = 0; i < LevelDigits.Length; i++)
        {
            if (!input.WentDown(LevelDigits[i])) continue;
            LoadLevel(i);
            return;
        }
    }

    private void LoadLevel(int levelIndex)
    {
        var manager = Engine.SingletonOf<GameManager>();
        if (manager == null || !manager.IsAlive)
        {
            Log.Error($"Control+{levelIndex + 1}: no GameManager is running to load level index {levelIndex}");
            return;
        }
        Log.Info($"Control+{levelIndex + 1}: loading level index {levelIndex}");
        DevToolsTrace.For(Engine).LevelJump();
        try
        {
            manager.HardLoadLevel(levelIndex);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Control+{levelIndex + 1}: {e.Message}");
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!IsAlive) return;
        SortCameras();
    }

    /// <summary>Collects the active cameras of the open scenes, leaves out the ignored ones and hands them over.</summary>
    public void SortCameras()
    {
        mainCameras.Clear();
        uiCameras.Clear();
        var ignoredLayer = string.IsNullOrEmpty(ignoreCameraLayer) ? -2 : Engine.Settings.NameToLayer(ignoreCameraLayer);
        foreach (var camera in Engine.FindAll<CameraView>(includeInactive: true))
        {
            var obj = camera.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            if (ignoredLayer != -2 && obj.Layer == ignoredLayer) continue;
            if (!string.IsNullOrEmpty(ignoreCameraTag) && obj.CompareTag(ignoreCameraTag)) continue;
            var canvas = obj.GetComponentInParent<UiCanvas>() ?? obj.GetComponentInChildren<UiCanvas>();
            if (canvas != null) uiCameras.Add((camera, canvas));
            else mainCameras.Add(camera);
        }
        if (screenshotController == null || !screenshotController.IsAlive)
        {
            Log.Error("DevController has no screenshotController: the cameras were not set up for screenshots");
            return;
        }
        screenshotController.SetUpCameras(mainCameras, uiCameras);
    }

    public void CheckContent(ContentCheck check)
    {
        if (screenshotController == null) check.Error(nameof(screenshotController), "needs the ScreenshotController that receives the cameras");
        if (!string.IsNullOrEmpty(ignoreCameraLayer) && Engine.Settings.NameToLayer(ignoreCameraLayer) < 0)
            check.Error(nameof(ignoreCameraLayer), $"'{ignoreCameraLayer}' is not a layer of the project");
    }
}
