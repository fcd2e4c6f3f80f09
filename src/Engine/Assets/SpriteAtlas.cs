/*
 * Indexes the sprites cut from one shared texture by their names, so that a caller can fetch one
 * without knowing its rectangle.
 */
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.Assets;

/// <summary>Sprites packed into one texture, found by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    public string name { get; }
    public Texture Texture { get; }
    public int spriteCount => _sprites.Count;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        Texture = texture;
        // Names are compared by exact case and must be unique; a second sprite with the same name
        // makes ToDictionary throw.
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    public IReadOnlyCollection<Sprite> GetSprites() => _sprites.Values;

    public override string ToString() => name;
}
