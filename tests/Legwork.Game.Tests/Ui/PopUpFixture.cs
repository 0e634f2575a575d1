using Legwork.Engine.Ui;
using Legwork.Game.Ui.PopUps;

namespace Legwork.Game.Tests.Ui;

/// <summary>
/// A canvas with a pop-up controller and a pool of labels, and one configuration per text kind, each
/// with a wording and a colour of its own so a test can tell which style a label got.
/// </summary>
public abstract class PopUpFixture : IDisposable
{
    protected readonly EngineHarness h = new();
    protected readonly TextPopUpControler popUps;
    protected readonly TextPopUpAnimationSO animation = new() { animationTime = 0.5f };
    protected readonly UiText[] labels;

    protected PopUpFixture(int poolSize = 5)
    {
        h.Engine.Input.ScreenWidth = 1080;
        h.Engine.Input.ScreenHeight = 1920;
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        labels = new UiText[poolSize];
        for (var i = 0; i < poolSize; i++)
        {
            var obj = h.Engine.CreateObject($"Label {i}", canvas.Node);
            obj.AddComponent<UiRect>().sizeDelta = new Vec2(600, 200);
            labels[i] = obj.AddComponent<UiText>();
        }
        var host = h.Engine.CreateObject("PopUps", canvas.Node);
        host.SetActive(false);
        popUps = host.AddComponent<TextPopUpControler>();
        popUps.textPoool = labels;
        popUps.greatCorrectionText = Style("Great!", 1);
        popUps.greatScoreIncrease = Style("great score", 2);
        popUps.normalCorrectionText = Style("Nice", 3);
        popUps.normalScoreIncrease = Style("normal score", 4);
        popUps.badCorrectionText = Style("Wobbly", 5);
        popUps.badScoreIncrease = Style("bad score", 6);
        popUps.perfectText = Style("Perfect!", 7);
        popUps.perfectScoreIncrease = Style("perfect score", 8);
        popUps.rankUpText = Style("Rank up!", 9);
        host.SetActive(true);
        h.Tick();
    }

    public void Dispose() => h.Dispose();

    /// <summary>A configuration whose font size tells it apart.</summary>
    protected PopUpTextConfigurationSO Style(string text, int id) => new()
    {
        randomTexts = [text], fontSize = 10 * id, textColor = new Rgba(1, 1, 1, 1), textAnimation = animation, font = "fonts/DejaVuSans.ttf",
    };

    protected static bool Shown(UiText label) => label.SceneObject.ActiveSelf;

    /// <summary>The labels shown now, as "index:text".</summary>
    protected string ShownLabels => string.Join(" ", labels.Select((l, i) => (l, i)).Where(p => Shown(p.l)).Select(p => $"{p.i}:{p.l.Text}"));
}
