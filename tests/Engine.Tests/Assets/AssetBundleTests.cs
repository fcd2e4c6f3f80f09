/*
 * Checks what happens to loaded textures when their bundle is unloaded or disposed. Each test
 * writes a small zip to a temporary folder, opens it as a bundle and registers objects with
 * AddLoadedObject by hand, because that registration is what ties an object to the bundle. The
 * headless backend supplies textures whose IsDestroyed flag shows the outcome.
 */
using System.IO.Compression;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;

namespace PoemHost.Engine.Tests.Assets;

public class AssetBundleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-tests").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private AssetBundle OpenBundle()
    {
        var path = Path.Combine(_folder, "ui.bundle");
        // The zip must be closed before loading, because its directory is written only when the
        // archive is disposed.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            using (var s = zip.CreateEntry("a.txt").Open()) s.Write("a"u8);
        return AssetBundle.LoadFromFile(path, out _)!;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Unloading_destroys_the_pictures_loaded_from_the_bundle_only_when_asked(bool unloadAllLoadedObjects, bool destroyed)
    {
        var backend = new HeadlessBackend();
        var texture = backend.CreateTexture(PixelImage.Filled(2, 2, new Color32(1, 2, 3)), "t");
        // Three routes to a texture are covered: a texture itself, one behind a sprite, and the
        // page behind an atlas.
        var sprite = new Sprite(backend.CreateTexture(PixelImage.Filled(2, 2, new Color32(1, 2, 3)), "s"));
        var atlasPage = backend.CreateTexture(PixelImage.Filled(4, 4, new Color32(1, 2, 3)), "page");
        var atlas = new SpriteAtlas("icons", atlasPage, [new Sprite(atlasPage, name: "star")]);
        // Not registered with the bundle, so it must survive even when everything loaded is
        // destroyed.
        var elsewhere = backend.CreateTexture(PixelImage.Filled(2, 2, new Color32(1, 2, 3)), "other");
        var bundle = OpenBundle();
        // The text asset has no texture; unloading must cope with it among the others.
        foreach (var asset in new object[] { texture, sprite, atlas, new TextAsset("note", "text"u8.ToArray()) })
            bundle.AddLoadedObject(asset);

        bundle.Unload(unloadAllLoadedObjects, backend);

        Assert.Equal([destroyed, destroyed, destroyed], new[] { texture.IsDestroyed, sprite.Texture.IsDestroyed, atlasPage.IsDestroyed });
        Assert.False(elsewhere.IsDestroyed);
        // The bundle is closed in both cases; the flag decides only the fate of the loaded
        // objects.
        Assert.Throws<ObjectDisposedException>(() => bundle.ReadBytes("a.txt"));
    }

    [Fact]
    public void Dispose_closes_the_bundle_and_keeps_what_was_loaded_and_a_second_unload_does_nothing()
    {
        var backend = new HeadlessBackend();
        var texture = backend.CreateTexture(PixelImage.Filled(2, 2, new Color32(1, 2, 3)), "t");
        var bundle = OpenBundle();
        bundle.AddLoadedObject(texture);
        bundle.Dispose();
        // Dispose has already closed the bundle, so this request to destroy comes too late and the
        // texture survives.
        bundle.Unload(true, backend);
        Assert.False(texture.IsDestroyed);
        // Contains answers false on a closed bundle, whereas ReadBytes throws.
        Assert.False(bundle.Contains("a.txt"));
    }
}
