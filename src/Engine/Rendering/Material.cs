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

    private Dictionary<string, object>? _properties;

    public Material() { }

    /// <summary>A copy of another material: its effect, parameters and properties.</summary>
    public Material(Material source)
    {
        Effect = source.Effect;
        BlurRadius = source.BlurRadius;
        Strength = source.Strength;
        Name = source.Name;
        if (source._properties is not null) _properties = new Dictionary<string, object>(source._properties);
    }

    public string Name { get; set; } = "Default";

    /// <summary>Bumped on every property change, so graphics can tell when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>Named shader properties ("_Center", "_MaskTex", …) that effects set and custom shaders read.</summary>
    public void SetFloat(string name, float value) => Set(name, value);
    public void SetVector(string name, System.Numerics.Vector4 value) => Set(name, value);
    public void SetColor(string name, Color value) => Set(name, value.ToVector4());
    public void SetTexture(string name, Texture? value) => Set(name, value);

    public float GetFloat(string name) => Get(name) is float f ? f : 0f;
    public System.Numerics.Vector4 GetVector(string name) => Get(name) is System.Numerics.Vector4 v ? v : default;
    public Texture? GetTexture(string name) => Get(name) as Texture;
    public bool HasProperty(string name) => _properties?.ContainsKey(name) == true;

    private object? Get(string name) => _properties is not null && _properties.TryGetValue(name, out var v) ? v : null;

    private void Set(string name, object? value)
    {
        if (ReferenceEquals(this, Default)) throw new InvalidOperationException("The shared default material cannot be changed; make a copy with new Material(Material.Default).");
        _properties ??= new Dictionary<string, object>();
        if (value is null) _properties.Remove(name);
        else _properties[name] = value;
        Version++;
    }

    public static Material Grayscale() => new() { Effect = RenderEffect.Grayscale };
    public static Material Blur(float radius) => new() { Effect = RenderEffect.Blur, BlurRadius = radius };
}
