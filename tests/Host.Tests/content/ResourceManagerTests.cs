/*
 * Exercises the lookup of assets by number or path, and of sprites by name, using config tables
 * from a test content server and asset bundles written to disk. Before each test InitializeAsync
 * serves the two tables. NewHost then starts a host, writes two bundles into the package folder
 * and calls Init, and the test works through the static manager instances. Results are judged by
 * picture size, pixel colour, object identity and recorded log lines, so the wording of those
 * messages is part of what is checked.
 */
using PoemHost.ContentBuild;
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.UI;
using PoemHost.Host.Content;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

public class ResourceManagerTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        // Rows 1 and 3 share a path to exercise duplicates. The sprite "star" leads to row 100,
        // while "lost" names number 999, which has no row, so its lookup fails at the atlas step.
        var content = new TestContent().TextGroup("config", new Dictionary<string, string>
        {
            ["resources.bytes"] = """
                <root>
                  <item id="1" editorPath="UI/Main/btn.png" desc="button"/>
                  <item id="2" editorPath="a/b/readme" desc="no extension"/>
                  <item id="3" editorPath="UI/Main/btn.png" desc="same path again"/>
                  <item id="100" editorPath="Atlas/icons.spriteatlas" desc="icons"/>
                </root>
                """,
            ["sprite2atlas.bytes"] = "<root><item name=\"star\" resId=\"100\"/><item name=\"lost\" resId=\"999\"/></root>",
        }, "config");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The size and the red value act as a fingerprint: a test gives each picture its own values
    /// and can tell later which one was loaded.
    /// </summary>
    internal static byte[] Png(int w, int h, byte red) => ImageCodec.EncodePng(PixelImage.Filled(w, h, new Color32(red, 0, 0)));

    /// <summary>A host whose app package holds "ui.bundle" (a button picture) and "atlas.bundle" (an icon atlas).</summary>
    private ContentTestHost NewHost(out HeadlessBackend backend)
    {
        var t = new ContentTestHost(_server);
        // The same backend object is registered under its own type and under the interface, so
        // pixels read back by a test come from the backend the engine draws with.
        backend = t.Engine.Services.Add(new HeadlessBackend());
        t.Engine.Services.Add<IRenderBackend>(backend);
        // File names are appended directly to this path, so it has to end with a separator.
        var package = AssetBundleMgr.instance.internalPath;
        Directory.CreateDirectory(package);
        // The bundle is named after the first folder of the asset path in lower case, so
        // "UI/Main/btn.png" is looked up in "ui.bundle". Inside the bundle the key carries the
        // extra "Assets/GameRes/" prefix.
        File.WriteAllBytes(package + "ui.bundle", BundleWriter.Write(new Dictionary<string, byte[]> { ["Assets/GameRes/UI/Main/btn.png"] = Png(8, 4, 10) }, compress: true));
        // Packing gives a description and one sheet picture. Both must go into the bundle, the
        // sheet under the same name that is passed to Pack here.
        var (json, png) = AtlasPacker.Pack("Assets/GameRes/Atlas/icons.spriteatlas.png",
            new Dictionary<string, byte[]> { ["star"] = Png(6, 6, 200), ["moon"] = Png(3, 9, 90) });
        File.WriteAllBytes(package + "atlas.bundle", BundleWriter.Write(new Dictionary<string, byte[]>
        {
            ["Assets/GameRes/Atlas/icons.spriteatlas"] = json,
            ["Assets/GameRes/Atlas/icons.spriteatlas.png"] = png,
        }, compress: true));
        ResourceManager.instance.Init();
        return t;
    }

    /// <summary>
    /// Just the last extension is cut, so "x.tar.gz" gives "x.tar", and a dot in a folder name, as
    /// in "dir.v2/file", does not count.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.png", "c")]
    [InlineData("a/b/readme", "readme")]
    [InlineData("x.tar.gz", "x.tar")]
    [InlineData("dir.v2/file", "file")]
    public void Row_names_are_the_file_name_without_extension(string path, string name)
    {
        // The name is derived from editorPath inside OnItemParsed, so the path must be set before
        // that call.
        var row = new ResourceConfigItem { editorPath = path };
        row.OnItemParsed();
        Assert.Equal(name, row.name);
    }

    [Fact]
    public void The_table_resolves_numbers_and_paths()
    {
        using var t = NewHost(out _);
        var rm = ResourceManager.instance;
        Assert.Equal(1, rm.Uri2Id("UI/Main/btn.png")); // the first row of a path wins
        Assert.Equal(-1, rm.Uri2Id("not/there.png"));
        // Row 3 repeats the path of row 1, which is reported once and does not stop the table from
        // loading.
        Assert.Single(t.Lines("name not be same, UI/Main/btn.png"));
        Assert.Equal("id = 2,path = a/b/readme,description = no extension", rm.GetResourceItem(2)!.ToString());
        Assert.Null(rm.GetResourceItem(999));
        Assert.Single(t.Lines("getResourceItem error, not contain id: 999"));
        Assert.Null(rm.GetResourceItem("not/there.png"));
    }

    [Fact]
    public void A_path_loads_from_its_folder_bundle_unless_the_update_folder_has_its_file()
    {
        using var t = NewHost(out var backend);
        var texture = ResourceManager.instance.Instantiate<Texture>(1)!;
        Assert.Equal(8, texture.Width);
        Assert.Single(t.Lines("LoadAssetBundle Ok, abName: ui.bundle"));

        // A single-asset bundle delivered by an update replaces the packaged one.
        var mgr = AssetBundleMgr.instance;
        Directory.CreateDirectory(mgr.updatePath);
        // The update file carries the bare file name "btn.png" without its folders, yet its
        // content is a bundle, not a picture. The 2 by 2 size and red 99 set it apart from the
        // packaged 8 by 4 picture.
        File.WriteAllBytes(mgr.updatePath + "btn.png", BundleWriter.Write(new Dictionary<string, byte[]> { ["Assets/GameRes/UI/Main/btn.png"] = Png(2, 2, 99) }, compress: true));
        // The packaged picture is released first so that the next request resolves the path afresh
        // and finds the update file. Without a second argument the release also destroys the
        // loaded texture.
        ResourceManager.instance.FreeResource(1);
        Assert.True(texture.IsDestroyed);
        var updated = ResourceManager.instance.Instantiate<Texture>("UI/Main/btn.png")!;
        Assert.Equal(2, updated.Width);
        Assert.Equal(99, backend.ReadPixels(updated).GetPixel(0, 0).R);
    }

    [Fact]
    public void After_a_release_the_bundle_is_loaded_again()
    {
        using var t = NewHost(out _);
        var rm = ResourceManager.instance;
        Assert.NotNull(rm.InstantiateSprite("UI/Main/btn.png"));
        rm.FreeResource("UI/Main/btn.png", false);
        Assert.NotNull(rm.InstantiateSprite("UI/Main/btn.png"));
        // Passing false keeps the loaded objects but still lets go of the bundle, hence two load
        // messages for the two requests.
        Assert.Equal(2, t.Lines("LoadAssetBundle Ok, abName: ui.bundle").Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Releasing_with_loaded_objects_destroys_every_picture_of_the_bundle_and_none_is_handed_out_again(bool unloadAllLoadedObjects)
    {
        using var t = NewHost(out _);
        // Replacing the file after NewHost works because the bundle is not opened until the first
        // Instantiate below.
        File.WriteAllBytes(AssetBundleMgr.instance.internalPath + "ui.bundle", BundleWriter.Write(new Dictionary<string, byte[]>
        {
            ["Assets/GameRes/UI/Main/btn.png"] = Png(8, 4, 10),
            ["Assets/GameRes/UI/Main/bg.png"] = Png(4, 4, 20),
        }, compress: true));
        var rm = ResourceManager.instance;
        var button = rm.Instantiate<Texture>("UI/Main/btn.png")!;
        var background = rm.Instantiate<Texture>("UI/Main/bg.png")!;

        // One path is named, but the release acts on the whole bundle, so the background shares
        // the fate of the button.
        rm.FreeResource("UI/Main/btn.png", unloadAllLoadedObjects);

        Assert.Equal(unloadAllLoadedObjects, button.IsDestroyed);
        Assert.Equal(unloadAllLoadedObjects, background.IsDestroyed);
        var again = rm.Instantiate<Texture>("UI/Main/bg.png")!;
        Assert.False(again.IsDestroyed);
        // With false the surviving background is handed out again as the same object. With true a
        // new texture must be made, since the old one is destroyed.
        Assert.Equal(!unloadAllLoadedObjects, ReferenceEquals(background, again));
    }

    /// <summary>
    /// A separator or ".." is enough for refusal, even in "a/b.bundle", which has a normal ending.
    /// The caller gets null and one log line, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b.bundle")]
    [InlineData("..")]
    public void Bundle_names_with_folder_parts_are_refused(string name)
    {
        using var t = NewHost(out _);
        Assert.Null(AssetBundleMgr.instance.LoadAssetBundle(name));
        Assert.Single(t.Lines("LoadAssetBundle refused"));
    }

    [Fact]
    public void A_missing_asset_gives_nothing_and_one_error()
    {
        using var t = NewHost(out _);
        // The bundle "ui.bundle" exists here and only the entry is absent, so this covers a failed
        // asset lookup rather than a failed bundle load.
        Assert.Null(ResourceManager.instance.Instantiate<Texture>("UI/Main/none.png"));
        Assert.Single(t.Lines("Instantiate Error, uri:UI/Main/none.png"));
    }

    /// <summary>
    /// The first two names map to folders of their own, while "icons" goes under "Atlas/". All
    /// three get the ".spriteatlas" ending.
    /// </summary>
    [Theory]
    [InlineData("whjd", "selfcenterwhjd/whjd.spriteatlas")]
    [InlineData("selfcentercreationbg", "selfcenter/selfcentercreationbg.spriteatlas")]
    [InlineData("icons", "Atlas/icons.spriteatlas")]
    public void Late_atlas_requests_map_names_to_paths(string atlas, string path) => Assert.Equal(path, SpriteManager.AtlasPath(atlas));

    [Fact]
    public void Sprites_are_found_by_name_through_their_atlas()
    {
        using var t = NewHost(out var backend);
        var sm = SpriteManager.instance;
        sm.Init();
        // The name leads to number 100 in sprite2atlas, that number to the row
        // "Atlas/icons.spriteatlas", and that path to "atlas.bundle".
        var star = sm.GetSprite("star")!;
        Assert.Equal((6f, 6f), (star.Rect.Width, star.Rect.Height));

        var image = new SceneObject("img").AddComponent<global::PoemHost.Engine.UI.Image>();
        sm.SetSprite(image, "star");
        Assert.Same(star, image.Sprite);

        var buttonObject = new SceneObject("btn");
        var buttonImage = buttonObject.AddComponent<global::PoemHost.Engine.UI.Image>();
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        // A button has no picture of its own: the sprite goes to its target graphic, which must
        // therefore be assigned first.
        sm.SetSprite(button, "star");
        Assert.Same(star, buttonImage.Sprite);

        var raw = new SceneObject("raw").AddComponent<RawImage>();
        sm.SetSprite(raw, "star");
        // A raw image takes a texture, not a sprite. The 6 by 6 size shows that it received the
        // star alone, because the packed sheet must also hold the 3 by 9 moon.
        Assert.Equal((6, 6), (raw.Texture!.Width, raw.Texture.Height));
        Assert.Equal(200, backend.ReadPixels(raw.Texture).GetPixel(3, 3).R);

        SpriteAtlasDelivered(t, "icons");
    }

    private static void SpriteAtlasDelivered(ContentTestHost t, string name)
    {
        Engine.Assets.SpriteAtlas? delivered = null;
        // The callback has to run before RequestAtlas returns, since the result is examined
        // straight away. The two sprites counted are "star" and "moon".
        Assert.True(t.Assets.RequestAtlas(name, a => delivered = a));
        Assert.Equal(2, delivered!.spriteCount);
        Assert.Single(t.Lines("RequestAtlas path: Atlas/icons.spriteatlas"));
    }

    [Fact]
    public void Unknown_sprites_clear_images_and_leave_raw_images_alone()
    {
        using var t = NewHost(out var backend);
        var sm = SpriteManager.instance;
        sm.Init();
        var image = new SceneObject("img").AddComponent<global::PoemHost.Engine.UI.Image>();
        image.Sprite = sm.GetSprite("star");
        // "nobody" has no entry in sprite2atlas. The image starts with a real sprite so that
        // clearing it is visible.
        sm.SetSprite(image, "nobody");
        Assert.Null(image.Sprite);
        Assert.Single(t.Lines("SpriteManager GetSprite Error, null == cfgItem, name: nobody"));

        var raw = new SceneObject("raw").AddComponent<RawImage>();
        // A texture is assigned beforehand so that an untouched raw image can be told from a
        // cleared one.
        var before = backend.CreateTexture(PixelImage.Filled(1, 1, new Color32(1, 2, 3)));
        raw.Texture = before;
        sm.SetSprite(raw, "lost"); // its atlas number has no row
        Assert.Same(before, raw.Texture);
        Assert.Single(t.Lines("SpriteManager GetSprite Error, null == atlas, name: lost"));
    }

    [Fact]
    public void An_atlas_binding_listens_only_while_enabled()
    {
        using var t = NewHost(out _);
        var binding = new SceneObject("b").AddComponent<SpriteAtlasBinding>();
        // The result says whether anybody listens for the request, not whether the atlas exists:
        // "x" matches no row, yet the answer is true while the binding is enabled.
        Assert.True(t.Assets.RequestAtlas("x", _ => { }));
        binding.Enabled = false;
        Assert.False(t.Assets.RequestAtlas("x", _ => { }));
    }
}
