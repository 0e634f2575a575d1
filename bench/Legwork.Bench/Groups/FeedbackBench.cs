/*
 * Puts three kinds of UI feedback under steady load on one canvas and reports what a frame
 * allocates, with frame times for the pop-ups and for an idle frame. The pop-ups, the fading group
 * and the button are built one after another in the same engine, and the first two are switched
 * off once measured. Pop-ups and fades are triggered by local functions that count frames and then
 * tick; the button is pressed through Presser, which the engine reads as its input source. The
 * plain counts show that the measured work really took place.
 */
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Ui.ClickFeedback;
using Legwork.Game.Ui.Fades;
using Legwork.Game.Ui.PopUps;

namespace Legwork.Bench.Groups;

/// <summary>
/// Memory and time of the feedback layer once warm: a stream of overlapping pop-ups on a pool of twelve
/// labels (a score and a verdict every ten frames, a rank-up text now and then), a group of six elements
/// faded in and out with most fades interrupted, and a button pressed and released over and over.
/// </summary>
public sealed class FeedbackBench : IBenchGroup
{
    private const float Dt = 1f / 60f;

    public string Name => "feedback";

    public IEnumerable<(string, double, string)> Run()
    {
        using var engine = new GameEngine();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();

        var popUps = PopUps(engine, canvas.Node);
        var frame = 0;
        void PopUpFrame()
        {
            // Integer steps from left to right: at frame 50, 50 / 10 % 3 is 2, so the score is 10
            // + 2 * 5 = 20 with category 2, and the amounts cycle through 10, 15 and 20. As 70 is
            // a multiple of 10, a rank-up falls on a frame that also adds a score.
            if (frame % 10 == 0) popUps.IncreaseScoreText(10 + frame / 10 % 3 * 5, (TextPopUpControler.ScorePerformanceCategory)(frame / 10 % 3));
            if (frame % 70 == 0) popUps.PopUpRankUp();
            frame++;
            engine.Tick(Dt);
        }
        yield return ("feedback.popup_frame_bytes", Measure.BytesPerCall(PopUpFrame, 6_000, warmUpCalls: 600), "B");
        yield return ("feedback.popup_frame_us", Measure.MicrosecondsPerCall(PopUpFrame, 2_000), "us");
        // Read right after the timed frames, while pop-ups are still in flight. A count of 0 would
        // mean the byte figure above measured nothing.
        yield return ("feedback.popup_labels_shown", popUps.textPoool.Count(l => l.SceneObject.ActiveSelf), "count");
        popUps.SceneObject.SetActive(false);
        yield return ("feedback.empty_frame_us", Measure.MicrosecondsPerCall(() => engine.Tick(Dt), 2_000), "us");

        var fade = Fade(engine, canvas.Node);
        var fadeFrame = 0;
        void FadeFrame()
        {
            // Every 25 frames a new fade, which interrupts the 0.6 s one before it; every fourth runs to its end.
            if (fadeFrame % 25 == 0 && fadeFrame % 100 != 25)
            {
                // In each 100 frames fades start at 0 (in), 50 (in) and 75 (out); 25 is skipped. A
                // 0.6 s fade takes 36 frames, so the one from 0 ends before 50, while the one from
                // 50 is cut at 75 and that one at the next 100.
                if (fadeFrame / 25 % 2 == 0) fade.FadeIn(-1f); else fade.FadeOut(-1f);
            }
            fadeFrame++;
            engine.Tick(Dt);
        }
        yield return ("feedback.fade_frame_bytes", Measure.BytesPerCall(FadeFrame, 6_000, warmUpCalls: 600), "B");
        fade.SceneObject.SetActive(false);

        var presser = new Presser();
        engine.Input.Source = presser;
        Button(engine, canvas.Node);
        yield return ("feedback.click_frame_bytes", Measure.BytesPerCall(() => engine.Tick(Dt), 6_000, warmUpCalls: 600), "B");
        // Presses and feedbacks both include the warm-up frames, so they can be compared with each
        // other but not with the 6,000 measured calls alone.
        yield return ("feedback.click_presses", presser.Presses, "count");
        yield return ("feedback.click_feedbacks_played", Legwork.Game.Ui.FeedbackStats.For(engine).ClickFeedbacks, "count");
    }

    private static TextPopUpControler PopUps(GameEngine engine, Node canvas)
    {
        // At 60 frames a second 0.9 s is 54 frames, against a new score every 10, so five or six
        // generations overlap. Changing either number changes how hard the twelve labels are
        // worked.
        var animation = new TextPopUpAnimationSO { animationTime = 0.9f, targetLocalAnchoredPosition = new Vec2(0, 300) };
        PopUpTextConfigurationSO Style(string text) => new() { randomTexts = [text, text + "!"], textAnimation = animation };
        var labels = new UiText[12];
        for (var i = 0; i < labels.Length; i++)
        {
            var obj = engine.CreateObject($"Label {i}", canvas);
            obj.AddComponent<UiRect>().sizeDelta = new Vec2(800, 200);
            labels[i] = obj.AddComponent<UiText>();
        }
        var host = engine.CreateObject("PopUps", canvas);
        // The controller stays inactive until its labels and styles are set.
        host.SetActive(false);
        var popUps = host.AddComponent<TextPopUpControler>();
        popUps.textPoool = labels;
        popUps.greatCorrectionText = Style("Great");
        popUps.greatScoreIncrease = Style("great");
        popUps.normalCorrectionText = Style("Nice");
        popUps.normalScoreIncrease = Style("normal");
        popUps.badCorrectionText = Style("Wobbly");
        popUps.badScoreIncrease = Style("bad");
        popUps.rankUpText = Style("Rank up");
        host.SetActive(true);
        return popUps;
    }

    private static UIComponentsFade Fade(GameEngine engine, Node canvas)
    {
        var group = engine.CreateObject("Group", canvas);
        var elements = new SceneObject[6];
        for (var i = 0; i < elements.Length; i++)
        {
            var obj = elements[i] = engine.CreateObject($"Element {i}", group.Node);
            obj.AddComponent<UiRect>();
            // Six elements in turns of three give two of each graphic type, so the fade is
            // measured on images, raw images and text alike.
            if (i % 3 == 0) obj.AddComponent<UiImage>();
            else if (i % 3 == 1) obj.AddComponent<UiRawImage>();
            else obj.AddComponent<UiText>().Text = "HUD";
        }
        group.SetActive(false);
        var fade = group.AddComponent<UIComponentsFade>();
        fade.objectsToFadeUIComponents = elements;
        group.SetActive(true);
        return fade;
    }

    private static void Button(GameEngine engine, Node canvas)
    {
        var obj = engine.CreateObject("Button", canvas);
        obj.SetActive(false);
        obj.AddComponent<UiRect>().sizeDelta = new Vec2(600, 200);
        obj.AddComponent<UiImage>();
        obj.AddComponent<UiButton>();
        var feedback = obj.AddComponent<UIClickFeedbackController>();
        feedback.settings = new UIClickFeedbackSettings();
        feedback.pingScale = true;
        obj.SetActive(true);
    }

    /// <summary>Finger 0 presses the screen centre for a varying number of frames, then lets go for a few.</summary>
    private sealed class Presser : IInputSource
    {
        public long Presses;
        private bool down;
        private int wait;

        public void Fill(long frame, IInputSink sink)
        {
            // A wait of n lets the next event through on the nth call from now. A press on a frame
            // where frame % 30 is 13 sets 14 and is released 14 calls later; the next press comes
            // 12 calls after that. Holds thus range from 1 to 30 calls. The initial 0 lets the
            // first call press at once.
            if (--wait > 0) return;
            var centre = new Vec2(270, 480);
            if (down) sink.Add(InputEvent.TouchUp(0, centre));
            else
            {
                sink.Add(InputEvent.TouchDown(0, centre));
                Presses++;
            }
            down = !down;
            wait = down ? 1 + (int)(frame % 30) : 12;
        }
    }
}
