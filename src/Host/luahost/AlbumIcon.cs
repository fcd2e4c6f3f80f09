/*
 * Asks the platform's photo picker for an image path, checks the file's size, then decodes the
 * picture, shrinks it if needed and wraps it in a sprite. Pick starts this and Picked continues it
 * once a path arrives, using Load and FitWithin for the picture itself. The callback receives the
 * sprite with the file size in bytes, or null with that size when the file is over the limit or
 * cannot be made into a picture.
 */
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Rendering;
using PoemHost.Host.Core;

namespace PoemHost.Host.LuaHost;

/// <summary>Turns a photo picked from the album into a head-icon sprite, refusing files over a size limit.</summary>
internal static class AlbumIcon
{
    /// <summary>Largest texture side we create; photos are scaled down to fit.</summary>
    public const int MaxTextureSize = 4096;

    public static void Pick(EngineHost host, Action<Sprite?, long>? callBack, long fileMaxSize)
    {
        GameLogger.Log("UGUITool SelectHeadIconFromAlbum");
        Engine.Platform.PlatformServices.Of(host).PhotoPicker.PickImage(path => Picked(host, path, callBack, fileMaxSize));
    }

    private static void Picked(EngineHost host, string? path, Action<Sprite?, long>? callBack, long fileMaxSize)
    {
        GameLogger.Log("Image path: " + path);
        if (string.IsNullOrEmpty(path)) return;
        long size;
        try { size = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SelectHeadIconFromAlbum cannot read " + path + ": " + e.Message);
            return;
        }
        // A file of exactly fileMaxSize passes. The size goes along with the null, so a receiver
        // that knows the limit can tell a refusal from a failed load.
        if (size > fileMaxSize)
        {
            callBack?.Invoke(null, size);
            return;
        }
        // An unreadable picture is answered like a refused one, so the script's panel does not wait forever.
        var sprite = Load(host, path);
        callBack?.Invoke(sprite, size);
    }

    private static Sprite? Load(EngineHost host, string path)
    {
        // Checked before the file is read, since decoding would be wasted without a renderer.
        var backend = host.Services.Get<IRenderBackend>();
        if (backend is null)
        {
            Log.Error("SelectHeadIconFromAlbum has no renderer to make the picture");
            return null;
        }
        PixelImage image;
        try { image = ImageCodec.Decode(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("SelectHeadIconFromAlbum cannot load " + path + ": " + e.Message);
            return null;
        }
        // Has to come before CreateTexture, so that the side limit holds for the texture.
        image = FitWithin(image, MaxTextureSize);
        var texture = backend.CreateTexture(image, Path.GetFileName(path));
        return new Sprite(texture, pivot: System.Numerics.Vector2.Zero);
    }

    /// <summary>Scales down (box filter) so that no side exceeds <paramref name="maxSide"/>; smaller pictures are kept as they are.</summary>
    internal static PixelImage FitWithin(PixelImage image, int maxSide)
    {
        var longest = Math.Max(image.Width, image.Height);
        if (longest <= maxSide) return image;
        // The cast matters: integer division would give 0 here. For 8192 by 4096 and a limit of
        // 4096 the scale is 0.5 and the result 4096 by 2048.
        var scale = (double)maxSide / longest;
        var w = Math.Max(1, (int)Math.Round(image.Width * scale));
        // A very thin picture could round to nothing: 10000 by 1 scales its height to about 0.41,
        // which becomes 0 and is raised to 1.
        var h = Math.Max(1, (int)Math.Round(image.Height * scale));
        var result = new PixelImage(w, h);
        var src = image.Rgba;
        var dst = result.Rgba;
        for (var y = 0; y < h; y++)
        {
            var y0 = y * image.Height / h;
            // At least one source row is taken, which together with the same rule for columns
            // keeps n above zero in the divisions below.
            var y1 = Math.Max(y0 + 1, (y + 1) * image.Height / h);
            for (var x = 0; x < w; x++)
            {
                // Each block starts where the previous one ended, so no column is skipped.
                // Shrinking 5 columns to 2 averages columns 0 to 1, then 2 to 4.
                var x0 = x * image.Width / w;
                var x1 = Math.Max(x0 + 1, (x + 1) * image.Width / w);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                for (var sx = x0; sx < x1; sx++)
                {
                    // Pixels lie row by row with four bytes each, so the pixel index is multiplied
                    // by 4.
                    var i = (sy * image.Width + sx) * 4;
                    r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; n++;
                }
                var o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return result;
    }
}
