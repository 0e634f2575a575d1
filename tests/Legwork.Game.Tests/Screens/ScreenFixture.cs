using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Game.Tests.Screens;

/// <summary>
/// A canvas with a screen stack and a few screens. Each screen has two groups (an image with a text
/// below it) and a hook recorder on its own object and on an inner child, all writing to one log.
/// </summary>
public abstract class ScreenFixture : IDisposable
{
    protected readonly EngineHarness h = new();
    protected readonly List<string> log = [];
    protected readonly CanvasTransitionFX_Scale fx = new();
    protected readonly CanvasScreenTransitionController stack;
    protected readonly InputProbe input;

    protected ScreenFixture(bool hooks = true)
    {
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>();
        input = h.Engine.CreateObject("Input").AddComponent<InputProbe>();
        var host = h.Engine.CreateObject("Screens", canvas.Node);
        host.AddComponent<UiRect>();
        stack = host.AddComponent<CanvasScreenTransitionController>();
        stack.screenTransitionFX = fx;
        stack.inputSystem = input;
        stack.useOnBeforeScreenFadeIn = stack.useOnAfterScreenFadeIn = hooks;
        stack.useOnBeforeScreenFadeOut = stack.useOnAfterScreenFadeOut = hooks;
        h.Tick();
    }

    public void Dispose() => h.Dispose();

    protected Node Host => stack.Node;

    /// <summary>An inactive screen under <paramref name="parent"/> (the stack's node by default).</summary>
    protected CanvasScreen Screen(string name, Node? parent = null, params CanvasScreen[] simultaneous)
    {
        var obj = h.Engine.CreateObject(name, parent ?? Host);
        obj.AddComponent<UiRect>();
        var screen = obj.AddComponent<CanvasScreen>();
        screen.simultaneousScreens = simultaneous;
        screen.rectTransformGroups = [Group(obj.Node, "G0"), Group(obj.Node, "G1")];
        obj.AddComponent<HookRecorder>().Init(log, name);
        var inner = h.Engine.CreateObject("Inner", obj.Node);
        inner.AddComponent<HookRecorder>().Init(log, name + "/Inner");
        obj.SetActive(false);
        return screen;
    }

    private RectTransformGroup Group(Node parent, string name)
    {
        var obj = h.Engine.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        obj.AddComponent<UiImage>().color = new Rgba(1, 0.5f, 0.25f, 1);
        var label = h.Engine.CreateObject("Label", obj.Node);
        label.AddComponent<UiRect>();
        label.AddComponent<UiText>().color = new Rgba(0.2f, 0.4f, 0.6f, 0.8f);
        return new RectTransformGroup { scalingRects = [rect] };
    }

    protected static UiImage ImageOf(CanvasScreen screen, int group = 0)
        => screen.rectTransformGroups[group].scalingRects[0].GetComponent<UiImage>()!;

    /// <summary>Ticks until the running transition (if any) has ended; returns the frames it took.</summary>
    protected int Settle(int maxFrames = 1000) => h.TickUntil(() => !stack.IsLocked, maxFrames);

    protected List<CanvasScreen>[] Entries => stack.Entries;

    protected static string Names(IEnumerable<CanvasScreen> screens) => string.Join(",", screens.Select(s => s.Name));

    /// <summary>The stack top first, e.g. "B,S | A,S".</summary>
    protected string StackText => string.Join(" | ", Entries.Select(Names));

    protected List<string> TakeLog()
    {
        var copy = log.ToList();
        log.Clear();
        return copy;
    }

    /// <summary>Any component whose enabled switch the stack drives.</summary>
    public sealed class InputProbe : Component { }

    /// <summary>Writes "name:Hook" for each of the four fade hooks.</summary>
    public sealed class HookRecorder : Component, IBeforeCanvasScreenFadeIn, IAfterCanvasScreenFadeIn, IBeforeCanvasScreenFadeOut,
        IAfterCanvasScreenFadeOut
    {
        private List<string> sink = [];
        private string label = "";

        public void Init(List<string> log, string name)
        {
            sink = log;
            label = name;
        }

        public void OnBeforeCanvasScreenFadeIn() => sink.Add($"{label}:BeforeIn");
        public void OnAfterCanvasScreenFadeIn() => sink.Add($"{label}:AfterIn");
        public void OnBeforeCanvasScreenFadeOut() => sink.Add($"{label}:BeforeOut");
        public void OnAfterCanvasScreenFadeOut() => sink.Add($"{label}:AfterOut");
    }
}
