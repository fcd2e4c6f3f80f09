namespace PoemHost.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// A picture on the backend that made it (GPU memory for a window, CPU pixels when headless).
/// Textures belong to their backend; destroy them through it.
/// </summary>
public abstract class Texture
{
    private static int s_nextId;

    /// <summary>Unique per process; batches compare textures by it.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public TextureFilter Filter { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    protected Texture(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>An off-screen surface that cameras can render into; its colour is a texture that can be drawn or read back.</summary>
public abstract class RenderTarget
{
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>The colour buffer; draw it like any texture, or read it with <see cref="IRenderBackend.ReadPixels"/>.</summary>
    public abstract Texture Texture { get; }

    public bool IsDestroyed { get; internal set; }
}
