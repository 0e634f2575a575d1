using Legwork.Engine.Content;
using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.Fades;

/// <summary>
/// Fades a group of UI elements (texture images, images and text labels, one per listed object) in or
/// out together, each relative to the opacity it was designed with. While a fade runs the elements take
/// no pointer hits, so a half-visible button cannot be pressed; a fade-out ends with the elements
/// switched off at their designed opacity, so switching them on shows them as designed. One fade at a
/// time: a new one stops the running one where it is. Designers bind the operations.
/// </summary>
public sealed partial class UIComponentsFade : Component, IContentChecked, IPreparedAtLoad
{
    public bool setAlfasZeroOnAwake;
    [Range(Min = 0)] public float fadeTime = 0.6f;
    public float delay = 0.1f;
    /// <summary>Normalised fade time (0 invisible, 1 fully shown) to the opacity factor; fade-outs run it backward.</summary>
    public Curve fadeInCurve = Curve.EaseInOut();
    public SceneObject[] objectsToFadeUIComponents = [];
    public BoundEvent onBehaviourFinished = new();
    [RunTime] public UiRawImage[]? rawImages;
    [RunTime] public UiImage[]? images;
    [RunTime] public UiText[]? texts;
    /// <summary>Designed alpha of every element: texture images, then images, then text labels.</summary>
    [RunTime] public float[]? normalAlphas;

    // Every element in element order, and which of them the running fade took off pointer hits.
    private UiGraphic[] elements = [];
    private bool[] tookHits = [];
    private FeedbackStats stats = null!;
    private bool reportedMissing;

    protected override void OnCreate()
    {
        stats = FeedbackStats.For(Engine);
        if (setAlfasZeroOnAwake) HardSetAlphas(0f);
    }

    public void HardSetAlphasNatural() => HardSetAlphas(1f);

    public void HardSetAlphasZero() => HardSetAlphas(0f);

    public void FadeIn() => StartFadeIn(delay, callEvents: true);

    public void FadeIn(float customDelay) => StartFadeIn(customDelay, callEvents: true);

    public void FadeIn(bool callEvents) => StartFadeIn(delay, callEvents);

    public void FadeOut() => Fade(false, delay, callEvents: true);

    public void FadeOut(float customDelay) => Fade(false, customDelay, callEvents: true);

    public void FadeOut(bool callEvents) => Fade(false, delay, callEvents);

    /// <summary>True while a fade (its delay included) runs.</summary>
    public bool IsFading => fade.Running;

    private void StartFadeIn(float startDelay, bool callEvents)
    {
        HardSetAlphas(0f);
        Fade(true, startDelay, callEvents);
    }

    private bool Collected => rawImages != null && images != null && texts != null && normalAlphas != null;

    /// <summary>Collects the one element each listed object carries (an image before a texture image before a label).</summary>
    private bool GetUIElements()
    {
        if (Collected) return true;
        if (!Reserve()) return false;
        int r = 0, m = 0, t = 0;
        foreach (var obj in objectsToFadeUIComponents)
        {
            if (obj.GetComponent<UiImage>() is { } image) reservedImages[m++] = image;
            else if (obj.GetComponent<UiRawImage>() is { } raw) reservedRawImages[r++] = raw;
            else if (obj.GetComponent<UiText>() is { } text) reservedTexts[t++] = text;
        }
        rawImages = reservedRawImages;
        images = reservedImages;
        texts = reservedTexts;
        rawImages.CopyTo(elements, 0);
        images.CopyTo(elements, rawImages.Length);
        texts.CopyTo(elements, rawImages.Length + images.Length);
        normalAlphas = reservedAlphas;
        for (var k = 0; k < elements.Length; k++) normalAlphas[k] = elements[k].color.a;
        return true;
    }

    // Arrays sized for the listed objects' elements, made while the scene loads (or at collection when
    // the elements have changed since): collecting and fading then allocate nothing.
    private UiRawImage[] reservedRawImages = [];
    private UiImage[] reservedImages = [];
    private UiText[] reservedTexts = [];
    private float[] reservedAlphas = [];

    void IPreparedAtLoad.PrepareAtLoad()
    {
        Reserve();
        _ = fade;
    }

    private bool Reserve()
    {
        if (objectsToFadeUIComponents == null || objectsToFadeUIComponents.Length == 0) objectsToFadeUIComponents = [SceneObject];
        int raws = 0, imgs = 0, labels = 0;
        for (var i = 0; i < objectsToFadeUIComponents.Length; i++)
        {
            var obj = objectsToFadeUIComponents[i];
            if (obj == null || obj.IsDestroyed)
            {
                if (!reportedMissing) Log.Error($"{nameof(UIComponentsFade)} on '{Node.Path}': objectsToFadeUIComponents[{i}] is missing, nothing is faded");
                reportedMissing = true;
                return false;
            }
            if (obj.GetComponent<UiImage>() != null) imgs++;
            else if (obj.GetComponent<UiRawImage>() != null) raws++;
            else if (obj.GetComponent<UiText>() != null) labels++;
        }
        if (reservedRawImages.Length != raws) reservedRawImages = new UiRawImage[raws];
        if (reservedImages.Length != imgs) reservedImages = new UiImage[imgs];
        if (reservedTexts.Length != labels) reservedTexts = new UiText[labels];
        var all = raws + imgs + labels;
        if (elements.Length != all)
        {
            elements = new UiGraphic[all];
            tookHits = new bool[all];
            reservedAlphas = new float[all];
        }
        return true;
    }

    private void HardSetAlphas(float alphaRange)
    {
        if (!IsAlive || !GetUIElements()) return;
        for (var k = 0; k < elements.Length; k++)
        {
            var alpha = normalAlphas![k] * alphaRange;
            SetAlpha(elements[k], alpha);
            elements[k].Enabled = alpha > 0.05f;
        }
    }

    private void Fade(bool fadeIn, float startDelay, bool callEvents)
    {
        // A call that reaches a destroyed group (a scene going away calls its switched-off hooks) does nothing.
        if (!IsAlive) return;
        if (!SceneObject.ActiveInHierarchy) SceneObject.SetActive(true);
        StopAllRoutines();
        if (!GetUIElements()) return;
        if (!IsActiveAndEnabled)
        {
            Log.Error($"{nameof(UIComponentsFade)} on '{Node.Path}' is switched off or under an inactive parent: it cannot fade");
            return;
        }
        fade.Prepare(fadeIn, startDelay, callEvents);
        fade.Start();
    }

    private static void SetAlpha(UiGraphic graphic, float alpha)
    {
        var c = graphic.color;
        c.a = alpha;
        graphic.color = c;
    }

    public void CheckContent(ContentCheck check)
    {
        CurveCheck.HasKeys(check, nameof(fadeInCurve), fadeInCurve);
        var list = objectsToFadeUIComponents ?? [];
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] == null) { check.Error(nameof(objectsToFadeUIComponents), $"entry {i} names no object"); continue; }
            if (list[i].GetComponent<UiImage>() == null && list[i].GetComponent<UiRawImage>() == null && list[i].GetComponent<UiText>() == null)
                check.Error(nameof(objectsToFadeUIComponents), $"'{list[i].Name}' has no image, texture image or text to fade");
        }
        if (list.Length == 0 && GetComponent<UiImage>() == null && GetComponent<UiRawImage>() == null && GetComponent<UiText>() == null)
            check.Error("lists no objects and its own object has no image, texture image or text to fade");
    }
}
