/*
 * Resolves a sprite name to a table row, the row's resource number to an atlas, and the atlas to
 * the sprite. Both this Init and ResourceManager's must have run, since the number is looked up in
 * that manager's table. Late atlas requests from the engine skip both tables and build a path from
 * the atlas name.
 */
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.UI;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>
/// Finds sprites by name alone through the sprite-to-atlas table, answers the engine's late
/// atlas requests, and puts sprites into images and raw images.
/// </summary>
[ScriptVisible]
public sealed class SpriteManager
{
    private readonly EngineHost _host;
    /// <summary>
    /// Lets Init run again to reread the table without a second subscription, which would answer
    /// each atlas request twice.
    /// </summary>
    private bool _subscribed;

    public SpriteCfg m_cfg { get; } = new();

    private SpriteManager(EngineHost host) => _host = host;

    public static SpriteManager instance => HostLocal<SpriteManager>.Get(() => new SpriteManager(HostLocal<SpriteManager>.CurrentHost));
    public static SpriteManager s_instance => instance;

    public void Init()
    {
        if (!_subscribed)
        {
            AssetSystem.Of(_host).AtlasRequested += RequestAtlas;
            _subscribed = true;
        }
        m_cfg.Init();
    }

    /// <summary>Path of an atlas the engine asks for by name.</summary>
    internal static string AtlasPath(string atlasName) => atlasName switch
    {
        "selfcentercreationbg" => string.Format("selfcenter/{0}.spriteatlas", atlasName),
        "whjd" => string.Format("selfcenterwhjd/{0}.spriteatlas", atlasName),
        _ => string.Format("Atlas/{0}.spriteatlas", atlasName),
    };

    private void RequestAtlas(string atlasName, Action<SpriteAtlas?> callback)
    {
        // Two names have folders of their own: "whjd" gives "selfcenterwhjd/whjd.spriteatlas",
        // while a name such as "common" gives "Atlas/common.spriteatlas".
        var path = AtlasPath(atlasName);
        GameLogger.Log("RequestAtlas path: " + path);
        // Answers before the event handler returns, with null when the atlas can't be loaded.
        callback(ResourceManager.instance.InstantiateSpriteAtlas(path));
    }

    public Sprite? GetSprite(string spriteName)
    {
        var row = m_cfg.GetCfg(spriteName);
        if (row is null)
        {
            GameLogger.LogError("SpriteManager GetSprite Error, null == cfgItem, name: " + spriteName);
            return null;
        }
        // A number missing from the resource table is logged there first, then again below with
        // the sprite's name.
        var atlas = ResourceManager.instance.InstantiateSpriteAtlas(row.resId);
        if (atlas is null)
        {
            GameLogger.LogError("SpriteManager GetSprite Error, null == atlas, name: " + spriteName);
            return null;
        }
        return atlas.GetSprite(spriteName);
    }

    /// <summary>
    /// A sprite that isn't found sets null here, which removes the image's current sprite; the raw
    /// image form keeps its texture instead.
    /// </summary>
    public void SetSprite(global::PoemHost.Engine.UI.Image image, string spriteName) => image.Sprite = GetSprite(spriteName);

    /// <summary>Sets the sprite of the button's target image.</summary>
    public void SetSprite(Button btn, string spriteName)
    {
        if (btn.TargetGraphic is global::PoemHost.Engine.UI.Image image) SetSprite(image, spriteName);
    }

    /// <summary>Copies the sprite's pixels into a texture of its own for the raw image; no sprite changes nothing.</summary>
    public void SetSprite(RawImage rawImage, string spriteName)
    {
        var sprite = GetSprite(spriteName);
        if (sprite is null) return;
        var backend = _host.Services.Get<IRenderBackend>() ?? throw new InvalidOperationException("No render backend is registered to make textures.");
        var page = backend.ReadPixels(sprite.Texture);
        // The casts drop fractions, and the copy below expects the rectangle to lie inside the
        // page.
        var r = new RectInt((int)sprite.Rect.X, (int)sprite.Rect.Y, (int)sprite.Rect.Width, (int)sprite.Rect.Height);
        // Rows are copied one by one because the page is wider than the sprite, at 4 bytes a
        // pixel. With a page 256 wide and a 32-wide sprite at (10, 20), row 0 starts at byte (20 *
        // 256 + 10) * 4 = 20520 and fills bytes 0 to 127; row 1 starts 1024 bytes further on and
        // lands at 128.
        var pixels = new PixelImage(r.Width, r.Height);
        for (var row = 0; row < r.Height; row++)
            page.Rgba.AsSpan(((r.Y + row) * page.Width + r.X) * 4, r.Width * 4).CopyTo(pixels.Rgba.AsSpan(row * r.Width * 4));
        rawImage.Texture = backend.CreateTexture(pixels, sprite.Name);
    }

    public void PreloadSpriteAtlas() { }
}
