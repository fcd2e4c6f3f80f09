using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Tests.Support;

namespace PoemHost.Engine.Tests.Assets;

public class SpriteAssetTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    private static byte[] Png(int w, int h, byte red) => ImageCodec.EncodePng(PixelImage.Filled(w, h, new Color32(red, 0, 0)));

    public async Task InitializeAsync()
    {
        var content = new TestContent().Group("ui", new Dictionary<string, byte[]>
        {
            ["Atlas/icons.spriteatlas/star.png"] = Png(32, 32, 200),
            ["Atlas/icons.spriteatlas/moon.png"] = Png(24, 40, 100),
            ["logo.png"] = Png(64, 16, 50),
        }, labels: "ui");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Atlas_sprites_keep_their_names_sizes_and_pixels()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var backend = host.Services.Add<IRenderBackend>(new HeadlessBackend());
        var atlas = assets.LoadAssetAsync<SpriteAtlas>("Atlas/icons.spriteatlas").WaitForCompletion()!;
        Assert.Equal(2, atlas.spriteCount);
        var moon = atlas.GetSprite("moon")!;
        Assert.Equal((24f, 40f), (moon.Rect.Width, moon.Rect.Height));
        Assert.Same(atlas.Texture, moon.Texture);
        var page = backend.ReadPixels(atlas.Texture);
        Assert.Equal(100, page.GetPixel((int)moon.Rect.X + 3, (int)moon.Rect.Y + 3).R);
        Assert.Null(atlas.GetSprite("sun"));
    }

    [Fact]
    public void A_picture_loads_as_a_sprite_of_its_whole_texture()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        host.Services.Add<IRenderBackend>(new HeadlessBackend());
        var sprite = assets.LoadAssetAsync<Sprite>("logo.png").WaitForCompletion()!;
        Assert.Equal(("logo", 64f, 16f), (sprite.Name, sprite.Rect.Width, sprite.Rect.Height));
    }
}
