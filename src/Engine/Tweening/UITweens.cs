using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tweening;

/// <summary>Tweens of UI elements: group and graphic alpha, typed text.</summary>
public static class UITweens
{
    public static Tweener<float> DOFade(this CanvasGroup group, float end, float duration) =>
        TweenManager.Of(group.Host).Add(new Tweener<float>(() => group.Alpha, v => group.Alpha = v, end, duration, Interpolators.LerpFloat).SetTarget(group));

    /// <summary>Fades the colour's alpha of an image, a text or any other graphic.</summary>
    public static Tweener<float> DOFade(this Graphic graphic, float end, float duration) =>
        TweenManager.Of(graphic.Host).Add(new Tweener<float>(() => graphic.Color.A, v => graphic.Color = graphic.Color.WithAlpha(v), end, duration, Interpolators.LerpFloat).SetTarget(graphic));

    /// <summary>Types <paramref name="value"/> into the text over <paramref name="duration"/> seconds.</summary>
    public static TextTweener DOText(this Text text, string value, float duration, bool richText = true) =>
        TweenManager.Of(text.Host).Add(new TextTweener(v => text.text = v, value, duration, richText).SetTarget(text));
}
