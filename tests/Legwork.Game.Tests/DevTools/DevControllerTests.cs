/*
 * Tests the developer controls at two levels. DevControllerTests boots whole levels whose builder
 * adds the managers again at each load, then presses keys and checks the active scene, the stored
 * level and which controllers survive. CameraSortingTests builds loose cameras and canvases
 * without any scene load, calls SortCameras or SetUpCameras itself and reads the resulting
 * screenshot pipeline as text. In the first class the scenes and the key script must be in place
 * before Boot, and keys are scripted for the frame after the current one.
 */
using Legwork.Engine.Input;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;

namespace Legwork.Game.Tests.DevTools;

/// <summary>Control+digit jumps to a level; after every scene load the cameras are sorted into the screenshot set-up.</summary>
public sealed class DevControllerTests : IDisposable
{
    /// <summary>
    /// L5 is registered as a scene but kept out of the manager's list, so the Digit6 case cannot
    /// pass merely because the scene is missing.
    /// </summary>
    private static readonly string[] Levels = ["L0", "L1", "L2", "L3", "L4", "L5"];
    private readonly EngineHarness harness = new();
    private readonly InputScript keys = new();

    public DevControllerTests()
    {
        // The builder runs at every load of the level, which is what produces the later copies of
        // the managers that the survival test relies on.
        foreach (var name in Levels) Engine.Scenes.Register(name, e => BuildLevel(e, name));
        Engine.Input.Source = keys;
    }

    public void Dispose() => harness.Dispose();

    private GameEngine Engine => harness.Engine;

    /// <summary>Each level carries the managers (as shipped levels do) and one 3D camera.</summary>
    private static void BuildLevel(GameEngine e, string name)
    {
        var managers = e.CreateObject("Managers");
        var manager = managers.AddComponent<GameManager>();
        // L0 to L4, so digits 1 to 5 map to indices 0 to 4.
        manager.levelsSceneNames = Levels[..5];
        manager.debugPlayOnCurrentLevel = false;
        managers.AddComponent<AnalyticsManager>();
        var shots = managers.AddComponent<ScreenshotController>();
        managers.AddComponent<DevController>().screenshotController = shots;
        e.CreateObject("Camera " + name).AddComponent<CameraView>();
    }

    private void Boot()
    {
        // L0 is just the entry scene. The ticks let the game manager move on to the stored level,
        // so with LEVEL_KEY at 1 the active scene after Boot is L1.
        Assert.True(Engine.Scenes.LoadNow("L0"));
        harness.Tick(2);
    }

    [Theory]
    [InlineData(new[] { Key.LeftControl, Key.Digit3 }, "L2", 2)]
    [InlineData(new[] { Key.RightControl, Key.Digit5 }, "L4", 4)]
    [InlineData(new[] { Key.LeftControl, Key.Digit1, Key.Digit2 }, "L0", 0)] // the first digit in order wins
    [InlineData(new[] { Key.LeftControl, Key.Digit2, Key.Digit1 }, "L0", 0)]
    [InlineData(new[] { Key.Digit3 }, "L1", 1)]                              // no Control: the level stays
    [InlineData(new[] { Key.LeftControl, Key.Keypad3 }, "L1", 1)]           // keypad digits do not count
    [InlineData(new[] { Key.LeftControl, Key.Digit6 }, "L1", 1)]            // only 1 to 5
    public void Control_and_a_digit_of_the_main_row_hard_load_that_level_and_store_it(Key[] pressed, string scene, int stored)
    {
        // Starting on L1 keeps the start apart from the jump targets L0, L2 and L4, so ending on
        // L1 means that no jump took place.
        Engine.Prefs.SetInt(GameManager.LEVEL_KEY, 1);
        Boot();
        Assert.Equal("L1", Engine.Scenes.Active.Name);
        // The whole chord goes down on one frame that has not run yet. Which digit wins therefore
        // depends on the controller's own order, not on the order of the array: Digit2 listed
        // before Digit1 still loads L0.
        var frame = Engine.Input.Frame + 1;
        foreach (var key in pressed) keys.KeyDown(frame, key);
        harness.Tick(3);

        Assert.Equal(scene, Engine.Scenes.Active.Name);
        Assert.Equal(stored, Engine.Prefs.GetInt(GameManager.LEVEL_KEY));
        // The manager's live value is checked beside the preference, since a jump has to change
        // both. Digit 3, for example, gives scene L2 and index 2 in each.
        Assert.Equal(stored, GameManager.Singleton!.CurrentLevel);
    }

    [Fact]
    public void The_first_controller_survives_loads_and_a_later_copy_takes_no_frame()
    {
        Boot();
        var first = DevController.singleton;
        Assert.NotNull(first);
        keys.KeyDown(Engine.Input.Frame + 1, Key.LeftControl).KeyDown(Engine.Input.Frame + 1, Key.Digit4);
        harness.Tick(3);
        Assert.Equal("L3", Engine.Scenes.Active.Name);
        Assert.Same(first, DevController.singleton);
        // L3's builder has added a second DevController and ScreenshotController by now. Finding a
        // single one of each shows that the copies are gone, and the check above shows that the
        // survivor is the first.
        Assert.Single(Engine.FindAll<DevController>());
        Assert.Single(Engine.FindAll<ScreenshotController>());
    }

    [Fact]
    public void After_each_load_the_pipeline_holds_the_cameras_of_the_new_scene()
    {
        Boot();
        // Fetched once and reused after the jump, so the second check also needs this same
        // instance to be the one refilled. A controller that came with L2 would not satisfy it.
        var shots = Engine.FindFirst<ScreenshotController>()!;
        Assert.Equal(["Camera L0"], shots.cameraPipeline.Select(p => p.Camera!.Name));
        keys.KeyDown(Engine.Input.Frame + 1, Key.LeftControl).KeyDown(Engine.Input.Frame + 1, Key.Digit3);
        harness.Tick(3);
        // Camera L0 must have dropped out: adding to the old pipeline would leave two entries
        // here.
        Assert.Equal(["Camera L2"], shots.cameraPipeline.Select(p => p.Camera!.Name));
    }
}

/// <summary>Which cameras are main cameras, which belong to a canvas, and which are left out.</summary>
public sealed class CameraSortingTests : IDisposable
{
    private readonly EngineHarness harness = new();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// An empty layer or tag means no filter, as the row with both empty shows further down.
    /// </summary>
    private (DevController dev, ScreenshotController shots) Controllers(string layer = "", string tag = "")
    {
        var obj = harness.Engine.CreateObject("Dev");
        var shots = obj.AddComponent<ScreenshotController>();
        var dev = obj.AddComponent<DevController>();
        dev.screenshotController = shots;
        dev.ignoreCameraLayer = layer;
        dev.ignoreCameraTag = tag;
        return (dev, shots);
    }

    private CameraView Camera(string name, Node? parent = null, int layer = 0, string tag = "Untagged")
    {
        var obj = harness.Engine.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Tag = tag;
        return obj.AddComponent<CameraView>();
    }

    /// <summary>
    /// Flattens each entry to its role, camera name and, where there is one, canvas name, so one
    /// comparison covers order, role and pairing.
    /// </summary>
    private string[] Pipeline(ScreenshotController shots)
        => shots.cameraPipeline.Select(p => $"{p.Behaviour} {p.Camera!.Name}{(p.Canvas != null ? " + " + p.Canvas.Name : "")}").ToArray();

    [Fact]
    public void Main_cameras_come_first_in_order_then_ui_cameras_with_their_canvas_found_above_or_below()
    {
        var (dev, shots) = Controllers();
        Camera("World");
        var uiRoot = harness.Engine.CreateObject("Hud");
        uiRoot.AddComponent<UiCanvas>();
        Camera("HudCamera", uiRoot.Node);                            // canvas on an ancestor
        var menuCamera = Camera("MenuCamera");
        harness.Engine.CreateObject("MenuCanvas", menuCamera.Node).AddComponent<UiCanvas>(); // canvas on a child
        Camera("Minimap");
        var hidden = Camera("Hidden");
        // An inactive object takes its camera out of the list altogether, unlike the disabled
        // component below.
        hidden.SceneObject.SetActive(false);
        var switchedOff = Camera("SwitchedOff");
        switchedOff.Enabled = false;                                  // its object is active: still listed

        dev.SortCameras();

        // Cameras keep their creation order within each group, but the groups are not interleaved:
        // Minimap was created after both canvas cameras and still precedes them.
        Assert.Equal(["MAIN World", "MAIN Minimap", "MAIN SwitchedOff", "CANVAS HudCamera + Hud", "CANVAS MenuCamera + MenuCanvas"], Pipeline(shots));
        Assert.All(shots.cameraPipeline, p => Assert.Equal("", p.fxTextureName));
    }

    /// <summary>
    /// Layer and tag are separate filters, and matching either one is enough to be left out. A
    /// layer name that does not exist must filter nothing, including the cameras on layer 0.
    /// </summary>
    [Theory]
    [InlineData("Water", "", new[] { "MAIN Plain", "MAIN Tagged" })]
    [InlineData("", "Respawn", new[] { "MAIN Plain", "MAIN OnWater" })]
    [InlineData("Water", "Respawn", new[] { "MAIN Plain" })]
    [InlineData("", "", new[] { "MAIN Plain", "MAIN OnWater", "MAIN Tagged" })]
    [InlineData("NoSuchLayer", "", new[] { "MAIN Plain", "MAIN OnWater", "MAIN Tagged" })]
    public void A_camera_on_the_ignored_layer_or_with_the_ignored_tag_is_in_neither_list(string layer, string tag, string[] expected)
    {
        var (dev, shots) = Controllers(layer, tag);
        Camera("Plain");
        Camera("OnWater", layer: harness.Engine.Settings.NameToLayer("Water"));
        Camera("Tagged", tag: "Respawn");
        dev.SortCameras();
        Assert.Equal(expected, Pipeline(shots));
    }

    [Fact]
    public void Set_up_replaces_the_whole_pipeline()
    {
        var (_, shots) = Controllers();
        var a = Camera("A");
        var b = Camera("B");
        var canvas = harness.Engine.CreateObject("C").AddComponent<UiCanvas>();
        shots.SetUpCameras([a, b], [(b, canvas)]);
        // Two main entries plus one canvas entry. Camera b is in both lists and is not merged into
        // one.
        Assert.Equal(3, shots.cameraPipeline.Length);
        shots.SetUpCameras([b], []);
        Assert.Equal(["MAIN B"], Pipeline(shots));
    }
}
