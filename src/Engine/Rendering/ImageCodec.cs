using PoemHost.Engine.Prefs;
using StbImageSharp;
using StbImageWriteSharp;

namespace PoemHost.Engine.Rendering;

/// <summary>PNG/JPEG decoding and PNG/JPEG encoding of <see cref="PixelImage"/>s, the same on every backend.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes to RGBA; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> encoded)
    {
        if (!IsPng(encoded) && !IsJpeg(encoded))
            throw new InvalidDataException("Failed to decode image: not a PNG or JPEG.");
        try
        {
            var result = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new PixelImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"Failed to decode image: {e.Message}", e);
        }
    }

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    public static byte[] EncodePng(PixelImage image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpeg(PixelImage image, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>Writes PNG, or JPEG when the path ends in .jpg/.jpeg; creates the folder; replaces the file atomically.</summary>
    public static void Save(PixelImage image, string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        AtomicFile.WriteAllBytes(path, ext is ".jpg" or ".jpeg" ? EncodeJpeg(image) : EncodePng(image));
    }
}
