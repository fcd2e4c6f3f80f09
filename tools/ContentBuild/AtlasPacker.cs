/*
 * Decodes an atlas folder's pictures, places them on shelves from left to right and top to bottom,
 * and copies their pixels into one RGBA page. Placement comes first because the page height is
 * known only after the last shelf. The returned JSON gives each sprite's rectangle on that page.
 */
using System.Text.Json;
using StbImageSharp;
using StbImageWriteSharp;

namespace PoemHost.ContentBuild;

/// <summary>
/// Packs the pictures of an atlas folder into one page with shelf packing (tallest first, then
/// by name, so the result depends only on the pictures) and describes the sprites in JSON.
/// </summary>
public static class AtlasPacker
{
    private const int Padding = 2;
    private const int MaxWidth = 2048;

    public sealed record SpriteRect(string Name, int X, int Y, int Width, int Height);

    public sealed record AtlasDescription(string Texture, int Width, int Height, List<SpriteRect> Sprites);

    /// <summary>Returns the atlas description (JSON) and the page (PNG) for pictures by sprite name.</summary>
    public static (byte[] Json, byte[] Png) Pack(string texturePath, IReadOnlyDictionary<string, byte[]> pictures)
    {
        var images = pictures
            .Select(p => (Name: p.Key, Image: ImageResult.FromMemory(p.Value, StbImageSharp.ColorComponents.RedGreenBlueAlpha)))
            .OrderByDescending(p => p.Image.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        if (images.Count == 0) throw new InvalidDataException($"Atlas '{texturePath}' has no pictures.");

        var width = 64;
        var widest = images.Max(i => i.Image.Width) + Padding * 2;
        // Width doubles from 64 until the widest padded picture fits and a square page would hold
        // the total padded area, or the limit is reached. A widest picture of 100 pixels needs
        // 104, which gives at least 128.
        var area = images.Sum(i => (long)(i.Image.Width + Padding * 2) * (i.Image.Height + Padding * 2));
        while (width < MaxWidth && (width < widest || (long)width * width < area)) width *= 2;

        var rects = new List<SpriteRect>();
        int x = Padding, y = Padding, shelf = 0;
        foreach (var (name, img) in images)
        {
            // A picture that would run past the right edge opens a new shelf below the tallest
            // picture of the current one.
            if (x + img.Width + Padding > width) { x = Padding; y += shelf + Padding; shelf = 0; }
            rects.Add(new SpriteRect(name, x, y, img.Width, img.Height));
            x += img.Width + Padding;
            shelf = Math.Max(shelf, img.Height);
        }
        var height = 1;
        while (height < y + shelf + Padding) height *= 2;

        var page = new byte[width * height * 4];
        for (var i = 0; i < images.Count; i++)
        {
            var img = images[i].Image;
            // Rectangles pair with images by index, so the list must keep packing order here; the
            // description sorts a copy by name.
            var r = rects[i];
            for (var row = 0; row < img.Height; row++)
                Array.Copy(img.Data, row * img.Width * 4, page, ((r.Y + row) * width + r.X) * 4, img.Width * 4);
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(page, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        var description = new AtlasDescription(texturePath, width, height, rects.OrderBy(r => r.Name, StringComparer.Ordinal).ToList());
        return (JsonSerializer.SerializeToUtf8Bytes(description, ContentManifest.Json), png.ToArray());
    }
}
