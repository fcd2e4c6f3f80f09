/*
 * Calls UGUITool directly from C# for layout, image, rectangle, component and scrolling
 * operations. Each test builds its own UiScene, arranges a few elements, makes the call and
 * inspects the resulting size, material, position or bytes. Where an operation reports bad input
 * by logging, the recorded messages are compared too, including their level and order. The host is
 * never stepped here, so the effects must be visible as soon as the call returns.
 */
using System.Numerics;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.UI;
using PoemHost.Host.UI;

namespace PoemHost.Host.Tests.LuaHost;

public class UGUIToolLayoutTests
{
    [Fact]
    public void SetLayoutImmediatelyFitter_fits_the_content_at_once_and_warns_without_a_fitter()
    {
        using var ui = new UiScene();
        var content = ui.Element("content", new Vector2(500, 250), new Vector2(100, 100)).SceneObject;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var group = content.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the rows keep their preferred height, so the group's preferred
        // size is simply derived from the rows.
        group.ChildForceExpandHeight = false;
        for (var i = 0; i < 3; i++)
        {
            var row = SceneObject.CreateUI("row" + i, ui.Host).EnsureRectTransform();
            row.SetParent(content.Transform, worldPositionStays: false);
            var element = row.SceneObject.AddComponent<LayoutElement>();
            element.PreferredWidth = 200;
            element.PreferredHeight = 40;
        }
        UGUITool.SetLayoutImmediatelyFitter(content);
        // The height is the sum of three rows, 3 * 40 = 120, and the width is that of the widest
        // row, 200. The original 100 by 100 size must be gone without waiting for a frame.
        Assert.Equal(new Vector2(200, 120), ((RectTransform)content.Transform).SizeDelta);
        Assert.Empty(ui.Test.Messages(LogType.Warning));

        UGUITool.SetLayoutImmediatelyFitter(ui.Element("plain", Vector2.Zero, Vector2.One).SceneObject);
        // The text is compared literally, so it must match the toolkit's message character for
        // character.
        Assert.Equal(["SetImageGSetLayoutImmediatelyFitter contentSizeFitter == null"], ui.Test.Messages(LogType.Warning));
    }

    [Fact]
    public void SetImageGrayScale_gives_the_image_its_own_gray_material()
    {
        using var ui = new UiScene();
        var image = ui.Element("icon", Vector2.Zero, Vector2.One);
        UGUITool.SetImageGrayScale(image.SceneObject, 0.8f);
        var material = image.Material!;
        // The default material is shared, so changing it would turn other images gray as well.
        Assert.NotSame(Material.Default, material);
        Assert.Equal(RenderEffect.Grayscale, material.Effect);
        Assert.Equal(0.8f, material.GetFloat("_GrayScale"));

        // A null object and an object without an image both end in a logged error, not an
        // exception, and have separate messages.
        UGUITool.SetImageGrayScale(null, 1);
        UGUITool.SetImageGrayScale(new SceneObject("bare", ui.Host), 1);
        Assert.Equal(["SetImageGrayScale obj == null", "SetImageGrayScale curimage == null"], ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void Screen_points_are_tested_and_converted_against_a_rectangle()
    {
        using var ui = new UiScene();
        var rect = ui.Element("box", new Vector2(200, 100), new Vector2(100, 100)).RectTransform;
        // The box spans 150 to 250 across and 50 to 150 up, so x = 230 is inside and x = 300 is
        // outside. A null camera is accepted by this test, whereas the conversion below treats it
        // as an error.
        Assert.True(UGUITool.IsPointInRectTransform(rect, new Vector2(230, 120), null));
        Assert.False(UGUITool.IsPointInRectTransform(rect, new Vector2(300, 120), null));

        var camera = new SceneObject("camera", ui.Host).AddComponent<Camera>();
        Assert.Equal(Vector2.Zero, UGUITool.ScreenPointToLocalPointInRectangle(null, Vector2.One, camera, out var ok1));
        Assert.Equal(Vector2.Zero, UGUITool.ScreenPointToLocalPointInRectangle(rect, Vector2.One, null, out var ok2));
        Assert.False(ok1 || ok2);
        Assert.Equal(["RectTransform is null.", "Camera is null."], ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void GetComponent_finds_a_childs_component_by_type_name()
    {
        using var ui = new UiScene();
        var slot = ui.Element("slot", Vector2.Zero, Vector2.One).SceneObject.AddComponent<SoltMgr>();
        Assert.Same(slot, UGUITool.GetComponent("SoltMgr", "slot", ui.Canvas.SceneObject));
        // An unknown type name yields null, even though the child itself exists.
        Assert.Null(UGUITool.GetComponent("NoSuchType", "slot", ui.Canvas.SceneObject));
    }

    [Fact]
    public void GetSpriteByteArray_encodes_the_whole_texture_as_jpeg_and_logs_its_length()
    {
        using var ui = new UiScene();
        var backend = new HeadlessBackend();
        ui.Host.Services.Add<IRenderBackend>(backend);
        var texture = backend.CreateTexture(PixelImage.Filled(64, 32, new Engine.Color32(10, 200, 30, 255)));
        // The sprite covers a 16 by 16 part of a 64 by 32 texture. The decoded picture must
        // measure 64 by 32, which shows that the sprite's rectangle does not crop the output.
        var bytes = UGUITool.GetSpriteByteArray(new Sprite(texture, new Engine.Rect(0, 0, 16, 16)));
        Assert.True(ImageCodec.IsJpeg(bytes));
        Assert.Equal((64, 32), (ImageCodec.Decode(bytes).Width, ImageCodec.Decode(bytes).Height));
        Assert.Contains("jpgbytes.Length=" + bytes.Length, ui.Test.Messages(LogType.Log));
    }

    [Fact]
    public void SetScrollRectBottom_scrolls_to_the_end_of_the_list()
    {
        using var ui = new UiScene();
        var view = ui.Element("view", new Vector2(500, 250), new Vector2(200, 200));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("content", ui.Host).EnsureRectTransform();
        content.SetParent(view.Transform, worldPositionStays: false);
        // The content is 1000 high in a view of 200, leaving 800 to scroll; content that fitted
        // the view would give nothing to scroll.
        content.SizeDelta = new Vector2(200, 1000);
        scroll.Content = content;
        // Scrolling starts at the top, where the normalized position is 1, so the 0 found
        // afterwards must come from the call.
        scroll.VerticalNormalizedPosition = 1f;
        UGUITool.SetScrollRectBottom(view.SceneObject);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }
}
