/*
 * Checks the tween shortcuts on UI components: fading a CanvasGroup, fading an Image and typing
 * into a Text. Components are created on the host of a TweenTestHost, stepped partway and compared
 * with the linear share of the change.
 */
using PoemHost.Engine.Scene;
using PoemHost.Engine.Tweening;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.Tweening;

public class UITweenTests
{
    [Fact]
    public void Groups_and_images_fade_to_their_alpha()
    {
        using var h = new TweenTestHost();
        var ui = SceneObject.CreateUI("ui", h.Host);
        var group = ui.AddComponent<CanvasGroup>();
        var image = ui.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0.25f, 1);
        group.DOFade(0f, 1f).SetEase(Ease.Linear);
        image.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        h.Seconds(0.5f);
        Assert.Equal(0.5f, group.Alpha, 3);
        // Alpha runs from 1 to 0.5, so halfway is 0.75; the green channel must keep its value.
        Assert.Equal(0.75f, image.Color.A, 3);
        Assert.Equal(0.5f, image.Color.G);
        h.Seconds(1f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, image.Color.A, 3);
    }

    [Fact]
    public void Text_is_typed_in_and_killed_with_its_component()
    {
        using var h = new TweenTestHost();
        var text = SceneObject.CreateUI("label", h.Host).AddComponent<Text>();
        text.DOText("春眠不觉晓", 1f);
        h.Seconds(0.45f);
        // Five characters over 1 s: 5 × 0.45 = 2.25, rounded down to 2. After DOKill the text
        // stays as typed so far and is not filled in.
        Assert.Equal("春眠", text.text);
        Assert.Equal(1, text.DOKill());
        h.Seconds(1f);
        Assert.Equal("春眠", text.text);
    }
}
