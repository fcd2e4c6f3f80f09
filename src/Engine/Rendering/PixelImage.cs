/*
 * Stores a CPU-side picture as one packed byte array, with pixel (x, y) starting at byte (y *
 * Width + x) * 4. The constructor ties the array's length to the size, and the drawing, copying
 * and flipping methods compute their offsets from that rule. All of them work in place on the same
 * array, so anyone holding it sees each change.
 */
namespace PoemHost.Engine.Rendering;

/// <summary>An RGBA8 picture in memory, rows top to bottom.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes, R G B A per pixel.</summary>
    public byte[] Rgba { get; }

    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is not positive.");
        // Without an array the picture starts as zeroes, which is transparent black; 2x3 needs 24
        // bytes.
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        // The caller's array is kept, not copied.
        Rgba = rgba;
    }

    public static PixelImage Filled(int width, int height, Color32 color)
    {
        var image = new PixelImage(width, height);
        image.Fill(color);
        return image;
    }

    public Color32 GetPixel(int x, int y)
    {
        // In a picture 10 wide, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Rgba[i] = c.R;
        Rgba[i + 1] = c.G;
        Rgba[i + 2] = c.B;
        Rgba[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        // Writing through a byte view puts R, G, B, A in memory order whatever the machine's
        // endianness, and the fill then stores whole pixels.
        uint packed = 0;
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new Span<uint>(ref packed));
        bytes[0] = c.R;
        bytes[1] = c.G;
        bytes[2] = c.B;
        bytes[3] = c.A;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Rgba.AsSpan()).Fill(packed);
    }

    /// <summary>Copies <paramref name="source"/> (RGBA rows of <paramref name="region"/>'s width) into the region.</summary>
    public void Blit(RectInt region, ReadOnlySpan<byte> source)
    {
        if (region.X < 0 || region.Y < 0 || region.XMax > Width || region.YMax > Height)
            throw new ArgumentOutOfRangeException(nameof(region), $"Region {region} is outside the {Width}x{Height} image.");
        // A longer source is accepted and its tail ignored.
        if (source.Length < region.Width * region.Height * 4)
            throw new ArgumentException($"Region {region} needs {region.Width * region.Height * 4} bytes, got {source.Length}.", nameof(source));
        var rowBytes = region.Width * 4;
        for (var row = 0; row < region.Height; row++)
            source.Slice(row * rowBytes, rowBytes).CopyTo(Rgba.AsSpan(((region.Y + row) * Width + region.X) * 4, rowBytes));
    }

    /// <summary>Reverses the row order in place (GPU read-backs come bottom row first).</summary>
    public void FlipVertically()
    {
        var rowBytes = Width * 4;
        // Rows up to 4096 pixels wide use the stack; wider ones go to the heap to spare it.
        Span<byte> tmp = rowBytes <= 16384 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        // The ends move inwards until they meet, so the middle row of an odd height stays put.
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = Rgba.AsSpan(top * rowBytes, rowBytes);
            var b = Rgba.AsSpan(bottom * rowBytes, rowBytes);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
