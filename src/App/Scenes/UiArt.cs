/*
 * Turns positions, sizes and colours into UI objects, so that scene code need not repeat the
 * anchor set-up. Child creates an object under a parent, Stretch or Place gives it a rectangle,
 * and Sliced or Label adds what is seen; Slider combines these steps into a working control.
 * RoundedRect draws the picture to be wrapped in a bordered sprite for Sliced.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using Image = PoemHost.Engine.UI.Image;

namespace PoemHost.App.Scenes;

/// <summary>Small builders for the demo scenes' panels: children placed by centre and size, sliced backgrounds, labels, a slider.</summary>
internal static class UiArt
{
    /// <summary>
    /// Takes the host from the parent, so both live in the same one. The new object keeps its local
    /// placement, not its world position, when it is attached.
    /// </summary>
    public static RectTransform Child(Transform parent, string name)
    {
        var rt = SceneObject.CreateUI(name, parent.Host).EnsureRectTransform();
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>
    /// The anchors span the parent and the size delta adds nothing, so the rectangle equals the
    /// parent's. Returns its argument to allow chaining.
    /// </summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>Centred on the parent's centre, offset by <paramref name="position"/>.</summary>
    public static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        // With both anchors on one point, the size delta is the actual size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    public static Image Sliced(RectTransform rt, Sprite sprite, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = Image.ImageType.Sliced;
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform parent, string name, string text, int size, Color color, TextAnchor anchor, Vector2 position, Vector2 box)
    {
        var rt = Child(parent, name);
        Place(rt, position, box);
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = anchor;
        // Lets presses pass through the text to the control beneath it.
        label.RaycastTarget = false;
        return label;
    }

    public static Slider Slider(RectTransform parent, Sprite rounded, Color fill, Color handle, Vector2 position, Vector2 size)
    {
        var row = Child(parent, "Slider");
        Place(row, position, size);
        Sliced(row, rounded, new Color(0.85f, 0.8f, 0.72f));
        var fillRect = Stretch(Child(row, "Fill"));
        Sliced(fillRect, rounded, fill).RaycastTarget = false;
        var handleRect = Child(row, "Handle");
        // The height is added to the track's: a slider 36 high gets a handle 48 wide and 52 high.
        handleRect.SizeDelta = new Vector2(48, 16);
        var handleImage = Sliced(handleRect, rounded, handle);
        var slider = row.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = handleImage;
        // Set last, when the slider already has a fill and a handle to move.
        slider.Value = 0.5f;
        return slider;
    }

    /// <summary>A white rounded rectangle with soft edges, for nine-sliced panels and buttons.</summary>
    public static PixelImage RoundedRect(int size, float radius)
    {
        var image = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // How far the pixel centre lies inside a corner zone, 0 between the zones. With size
            // 32 and radius 10, pixel (2, 3) gives dx 7.5 and dy 6.5, a distance of 9.92 and alpha
            // 0.58, stored as 146; pixel (0, 0) is 13.4 away and gets 0.
            var dx = MathF.Max(0, MathF.Max(radius - (x + 0.5f), x + 0.5f - (size - radius)));
            var dy = MathF.Max(0, MathF.Max(radius - (y + 0.5f), y + 0.5f - (size - radius)));
            var a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            image.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
        }
        return image;
    }
}
