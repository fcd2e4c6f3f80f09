/*
 * Checks the path from picking an album photo to the callback with a sprite and a file size. Album
 * prepares a host with a scripted picker and a headless renderer. Each test queues an answer,
 * calls SelectHeadIconFromAlbum and steps one frame, after which the callback has run or, for a
 * cancelled pick, has not. The scaling rule is checked on its own.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.LuaHost;

public class SelectHeadIconTests
{
    private static (TestHost Host, ScriptedPhotoPicker Picker) Album()
    {
        var h = new TestHost();
        var picker = new ScriptedPhotoPicker(h.Engine);
        PlatformServices.Of(h.Engine).PhotoPicker = picker;
        h.Engine.Services.Add<IRenderBackend>(new HeadlessBackend());
        return (h, picker);
    }

    private static string WriteFile(TestHost h, string name, byte[] bytes)
    {
        var path = Path.Combine(h.Engine.Application.PersistentDataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_photo_over_the_limit_comes_back_without_a_sprite_but_with_its_size()
    {
        var (h, picker) = Album();
        using var _ = h;
        // The file is 3 MiB against a limit of 2 MiB. The callback still comes, with a null sprite
        // and the full size of 3,145,728 bytes.
        picker.Answers.Enqueue(WriteFile(h, "big.jpg", new byte[3 * 1024 * 1024]));
        var answers = new List<(Sprite? Sprite, long Size)>();
        UGUITool.SelectHeadIconFromAlbum((s, size) => answers.Add((s, size)), 2 * 1024 * 1024);
        h.Engine.Step();
        Assert.Equal([(null, 3L * 1024 * 1024)], answers);
    }

    [Fact]
    public void A_small_photo_becomes_a_whole_texture_sprite_pivoted_at_the_bottom_left()
    {
        var (h, picker) = Album();
        using var _ = h;
        // Width and height differ so that swapping them would show.
        var png = ImageCodec.EncodePng(PixelImage.Filled(40, 20, new Color32(200, 10, 10, 255)));
        picker.Answers.Enqueue(WriteFile(h, "face.png", png));
        Sprite? got = null;
        long size = 0;
        UGUITool.SelectHeadIconFromAlbum((s, n) => (got, size) = (s, n), 2 * 1024 * 1024);
        h.Engine.Step();
        Assert.NotNull(got);
        Assert.Equal((40, 20), (got!.Texture.Width, got.Texture.Height));
        Assert.Equal(Vector2.Zero, got.Pivot);
        // The size is that of the encoded file, not of the 40 by 20 pixels.
        Assert.Equal(png.Length, size);
    }

    [Fact]
    public void A_cancelled_pick_calls_nothing_and_an_unreadable_picture_answers_without_a_sprite()
    {
        var (h, picker) = Album();
        using var _ = h;
        var calls = 0;
        // A null path stands for a cancelled pick.
        picker.Answers.Enqueue(null);
        UGUITool.SelectHeadIconFromAlbum((_, _) => calls++, 100);
        h.Engine.Step();
        Assert.Equal(0, calls);

        // Three bytes are within the limit of 100, so this file fails at decoding and not at the
        // size check.
        picker.Answers.Enqueue(WriteFile(h, "broken.png", [1, 2, 3]));
        Sprite? got = null;
        UGUITool.SelectHeadIconFromAlbum((s, _) => { got = s; calls++; }, 100);
        h.Engine.Step();
        Assert.Equal(1, calls);
        Assert.Null(got);
    }

    /// <summary>
    /// The longer side is brought down to 4096 and the other follows: 2100 * 4096 / 4200 = 2048.
    /// Smaller images are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4200, 2100, 4096, 2048)]
    [InlineData(1050, 4200, 1024, 4096)]
    [InlineData(100, 50, 100, 50)]
    public void Photos_are_scaled_to_fit_the_largest_texture(int w, int h, int expectedW, int expectedH)
    {
        var image = AlbumIcon.FitWithin(new PixelImage(w, h), AlbumIcon.MaxTextureSize);
        Assert.Equal((expectedW, expectedH), (image.Width, image.Height));
    }
}
