namespace PoemHost.Engine.Rendering;

/// <summary>Built-in picture effects. Backends that cannot apply one draw the plain texture.</summary>
public enum RenderEffect
{
    None,
    Grayscale,
    Blur,
}

/// <summary>How a batch is shaded: an effect and its parameters.</summary>
public sealed class Material
{
    public static readonly Material Default = new();

    public RenderEffect Effect { get; init; }

    /// <summary>Blur radius in texels (for <see cref="RenderEffect.Blur"/>).</summary>
    public float BlurRadius { get; init; } = 2f;

    /// <summary>0 = no effect, 1 = full effect (grayscale amount).</summary>
    public float Strength { get; init; } = 1f;

    public static Material Grayscale() => new() { Effect = RenderEffect.Grayscale };
    public static Material Blur(float radius) => new() { Effect = RenderEffect.Blur, BlurRadius = radius };
}
