/*
 * Compares frames that carry pointer input with and without a button-filled canvas, and measures
 * the draw list on its own. Run is an iterator, so each figure is measured only when the caller
 * asks for the next, and both engines live until enumeration ends. A Tapper feeds touches to the
 * engine under test, and the button listeners count back into the same object, which ends up as
 * the last figure.
 */
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Ui;

namespace Legwork.Bench.Groups;

/// <summary>The cost of laying out a menu-sized canvas and of frames with pointer events.</summary>
public sealed class UiBench : IBenchGroup
{
    public string Name => "ui";

    public IEnumerable<(string, double, string)> Run()
    {
        using var engine = new GameEngine();
        var tapper = new Tapper();
        engine.Input.Source = tapper;
        var canvas = engine.CreateObject("Canvas").AddComponent<UiCanvas>();
        // 20 panels of 10 buttons, each with a label; every other panel masked: 420 graphics.
        for (var p = 0; p < 20; p++)
        {
            var panel = Box(canvas.Node, $"Panel{p}", p * 10, 0, 900, 1600);
            if (p % 2 == 0) panel.AddComponent<UiMask>();
            for (var b = 0; b < 10; b++)
            {
                var button = Box(panel.Node, $"Button{b}", 0, -750 + b * 150, 600, 120);
                // Every button shares the one counter, so it doesn't matter which of them lies
                // under the finger.
                button.AddComponent<UiButton>().onClick.AddListener(() => tapper.Clicks++);
                Box(button.Node, "Label", 0, 0, 500, 80, text: true);
            }
        }
        engine.Tick(1f / 60f);
        var items = engine.Ui.BuildDrawList().Count;
        yield return ("ui.graphics", items, "count");
        yield return ("ui.draw_list_us", Measure.MicrosecondsPerCall(() => engine.Ui.BuildDrawList(), 2_000), "us");
        yield return ("ui.draw_list_bytes", Measure.BytesPerCall(() => engine.Ui.BuildDrawList(), 2_000), "B");

        using var empty = new GameEngine();
        // The empty engine gets the same touches, so the difference between the two frame figures
        // is the canvas and not the input.
        empty.Input.Source = new Tapper();
        yield return ("ui.frame_with_taps_no_ui_us", Measure.MicrosecondsPerCall(() => empty.Tick(1f / 60f), 5_000), "us");
        yield return ("ui.frame_with_taps_us", Measure.MicrosecondsPerCall(() => engine.Tick(1f / 60f), 5_000), "us");
        yield return ("ui.frame_with_taps_bytes", Measure.BytesPerCall(() => engine.Tick(1f / 60f), 5_000), "B");
        // Read last because only ticks make clicks: 1 + 35,200 + 5,200 frames with warm-ups, one
        // tap in ten, so about 4,040 taps.
        yield return ("ui.clicks", tapper.Clicks, "count");
    }

    private static SceneObject Box(Node parent, string name, float x, float y, float w, float h, bool text = false)
    {
        var obj = parent.SceneObject.Engine.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.anchoredPosition = new Vec2(x, y);
        rect.sizeDelta = new Vec2(w, h);
        if (text) obj.AddComponent<UiText>().Text = "Play";
        else obj.AddComponent<UiImage>();
        return obj;
    }

    /// <summary>Finger 0 taps the screen centre every 10 frames: down, a move, up.</summary>
    private sealed class Tapper : IInputSource
    {
        public long Clicks;

        public void Fill(long frame, IInputSink sink)
        {
            // Spreading a tap over frames 0, 2 and 4 gives down, move and up a frame each; the
            // other seven add nothing.
            switch (frame % 10)
            {
                case 0: sink.Add(InputEvent.TouchDown(0, new Vec2(270, 480))); break;
                case 2: sink.Add(InputEvent.TouchMove(0, new Vec2(272, 481))); break;
                case 4: sink.Add(InputEvent.TouchUp(0)); break;
            }
        }
    }
}
