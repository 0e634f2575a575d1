using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Game.DevTools;

/// <summary>
/// The autopilot's hand on the menus: taps an interactable button of a fully shown screen at the centre
/// of its screen rectangle (of the part of it on the screen), the way a player would, after checking that a tap there really lands on
/// it. Keeps still while a screen transition runs. Allocates nothing per frame once surveyed.
/// </summary>
internal sealed class MenuTapper
{
    // A player's tap: pressed for a few frames, then a short pause while the screen reacts.
    private const int HoldFrames = 6;
    private const int PauseFrames = 20;
    // Before the first tap on a freshly shown screen, as a player who reads it first.
    private const int ReadFrames = 30;

    private readonly GameEngine engine;
    private readonly List<CanvasScreenTransitionController> stacks = [];
    private readonly List<UiButton> buttons = [];
    private readonly List<CanvasScreen?> buttonScreens = [];

    private Stage stage;
    private int frames;
    private int fingerId;
    private Vec2 point;
    private UiButton? seen;

    private enum Stage
    {
        Idle,
        Reading,
        Pressing,
        Pausing,
    }

    public MenuTapper(GameEngine engine) => this.engine = engine;

    /// <summary>Taps made so far (for tools and tests).</summary>
    public int Taps { get; private set; }

    public void Survey()
    {
        stacks.Clear();
        buttons.Clear();
        buttonScreens.Clear();
        stacks.AddRange(engine.FindAll<CanvasScreenTransitionController>(includeInactive: true));
        foreach (var button in engine.FindAll<UiButton>(includeInactive: true))
        {
            buttons.Add(button);
            buttonScreens.Add(ScreenOf(button));
        }
        stage = Stage.Idle;
        seen = null;
    }

    /// <summary>
    /// Plays this frame's part of a tap on <paramref name="finger"/> when a button can be pressed.
    /// Returns true when the menus used the frame (the caller then leaves the finger alone).
    /// </summary>
    public bool Fill(int finger, IInputSink sink)
    {
        switch (stage)
        {
            case Stage.Pressing:
                if (++frames < HoldFrames) return true;
                sink.Add(InputEvent.TouchUp(fingerId, point));
                Taps++;
                Enter(Stage.Pausing);
                return true;

            case Stage.Pausing:
                if (++frames >= PauseFrames) Enter(Stage.Idle);
                return true;

            case Stage.Reading:
                if (AnyTransition() || !FindTappable(out var button, out var centre) || button != seen) { Enter(Stage.Idle); return true; }
                if (++frames < ReadFrames) return true;
                fingerId = finger;
                point = centre;
                sink.Add(InputEvent.TouchDown(fingerId, point));
                Enter(Stage.Pressing);
                return true;

            default:
                if (AnyTransition()) return true;
                if (!FindTappable(out seen, out _)) return false;
                Enter(Stage.Reading);
                return true;
        }
    }

    private void Enter(Stage next)
    {
        stage = next;
        frames = 0;
    }

    private bool AnyTransition()
    {
        for (var i = 0; i < stacks.Count; i++)
            if (stacks[i] is { IsAlive: true, IsLocked: true }) return true;
        return false;
    }

    /// <summary>The first button a tap at its centre would press: interactable, on a shown screen, not covered.</summary>
    private bool FindTappable(out UiButton? button, out Vec2 centre)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var candidate = buttons[i];
            if (!candidate.IsActiveAndEnabled || !candidate.interactable) continue;
            var screen = buttonScreens[i];
            if (screen != null && !screen.IsActiveAndEnabled) continue;
            var rect = candidate.GetComponent<UiRect>();
            if (rect == null) continue;
            // Only the part of a button on the screen can be touched.
            var visible = rect.ScreenRect.Intersect(new Rect(0f, 0f, engine.Input.ScreenWidth - 1f, engine.Input.ScreenHeight - 1f));
            if (visible.Width <= 0f || visible.Height <= 0f) continue;
            var at = visible.Center;
            if (ButtonOf(engine.Ui.HitTest(at)) != candidate) continue;
            button = candidate;
            centre = at;
            return true;
        }
        button = null;
        centre = default;
        return false;
    }

    /// <summary>The button a hit graphic presses: the nearest one from the graphic upward.</summary>
    private static UiButton? ButtonOf(UiGraphic? hit)
    {
        for (var node = hit?.Node; node != null; node = node.Parent)
        {
            var button = node.SceneObject.GetComponent<UiButton>();
            if (button != null) return button.IsActiveAndEnabled ? button : null;
            if (node.SceneObject.GetComponent<UiCanvas>() != null) return null;
        }
        return null;
    }

    private static CanvasScreen? ScreenOf(Component component)
    {
        for (var node = component.Node; node != null; node = node.Parent)
            if (node.SceneObject.GetComponent<CanvasScreen>() is { } screen) return screen;
        return null;
    }
}
