/*
 * Loads pictures, atlases and templates through the asset system from a content server and checks
 * what arrives and what unloading destroys. Each test gets its own server from InitializeAsync,
 * then asks it for a host and its assets and adds a headless render backend before the first load.
 * The two content groups are linked: the template in "templates" refers to a picture in "ui",
 * which the dependency and unloading tests rely on.
 */
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Tests.Support;

namespace PoemHost.Engine.Tests.Assets;

public class SpriteAssetTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before it, so the
    /// field is set when a test body runs.
    /// </summary>
    private ContentServer _server = null!;

    /// <summary>
    /// One flat red level per picture lets a test tell from a single pixel which picture it is
    /// looking at.
    /// </summary>
    private static byte[] Png(int w, int h, byte red) => ImageCodec.EncodePng(PixelImage.Filled(w, h, new Color32(red, 0, 0)));

    public async Task InitializeAsync()
    {
        var content = new TestContent().Group("ui", new Dictionary<string, byte[]>
        {
            ["Atlas/icons.spriteatlas/star.png"] = Png(32, 32, 200),
            ["Atlas/icons.spriteatlas/moon.png"] = Png(24, 40, 100),
            ["logo.png"] = Png(64, 16, 50),
        }, labels: "ui").Group("templates", new Dictionary<string, byte[]>
        {
            ["card.prefab"] = """
                { "format": "poemhost-template", "version": 1, "objects": [
                  { "id": 1, "name": "Card", "components": [ { "id": 2, "type": "Image", "fields": { "Sprite": { "asset": "logo.png" } } } ] } ] }
                """u8.ToArray(),
        }, labels: "templates");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Atlas_sprites_keep_their_names_sizes_and_pixels()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var backend = host.Services.Add<IRenderBackend>(new HeadlessBackend());
        // WaitForCompletion drives the load to its end inside the call, so the test needs no step
        // loop here.
        var atlas = assets.LoadAssetAsync<SpriteAtlas>("Atlas/icons.spriteatlas").WaitForCompletion()!;
        Assert.Equal(2, atlas.spriteCount);
        var moon = atlas.GetSprite("moon")!;
        Assert.Equal((24f, 40f), (moon.Rect.Width, moon.Rect.Height));
        Assert.Same(atlas.Texture, moon.Texture);
        var page = backend.ReadPixels(atlas.Texture);
        // Moon was filled with red 100 and star with 200, so a rectangle pointing at the wrong
        // place in the shared page would show here. The offset of 3 stays well inside the 24 by 40
        // picture.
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

    [Fact]
    public void A_template_instance_gets_its_sprite_from_the_asset_system_and_its_bundle_is_a_dependency()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        host.Services.Add<IRenderBackend>(new HeadlessBackend());
        var download = assets.DownloadDependenciesAsync(["card.prefab"]);
        // The download is advanced by host steps, not by blocking on it. Only card.prefab was
        // requested, yet the bundle holding logo.png must be in the cache as well.
        host.StepUntil(() => download.IsDone);
        Assert.All(assets.Catalog!.Bundles, b => Assert.True(assets.Cache.Contains(b)));

        var parent = new Engine.Scene.SceneObject("Parent");
        var card = assets.InstantiateAsync("card.prefab", parent.Transform).WaitForCompletion()!;
        Assert.Same(parent.Transform, card.Transform.Parent);
        Assert.Equal("logo", card.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_all_bundles_with_their_objects_destroys_loaded_pictures_but_not_instances(bool unloadAllObjects)
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        host.Services.Add<IRenderBackend>(new HeadlessBackend());
        var atlas = assets.LoadAssetAsync<SpriteAtlas>("Atlas/icons.spriteatlas").WaitForCompletion()!;
        // One key must give exactly one sprite; Assert.Single checks that and hands the sprite on.
        var logo = Assert.Single(assets.LoadAssetsAsync<Sprite>(["logo.png"], null).WaitForCompletion()!);
        var card = assets.InstantiateAsync("card.prefab").WaitForCompletion()!;

        assets.UnloadAllAssetBundles(unloadAllObjects);

        Assert.Equal(0, assets.OpenBundleCount);
        // The flag is itself the expected value: true destroys the loaded textures, false leaves
        // them alive although their bundles are closed. The card instance survives in both cases.
        Assert.Equal(unloadAllObjects, atlas.Texture.IsDestroyed);
        Assert.Equal(unloadAllObjects, logo.Texture.IsDestroyed);
        Assert.False(card.IsDestroyed);
        // A later load opens the bundle again and makes a fresh picture.
        Assert.False(assets.LoadAssetAsync<Sprite>("logo.png").WaitForCompletion()!.Texture.IsDestroyed);
    }
}
