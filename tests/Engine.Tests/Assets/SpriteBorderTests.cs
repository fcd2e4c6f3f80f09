/*
 * Checks that a sprite's border comes from the content description, since the PNG pixels carry
 * none. InitializeAsync serves three pictures, two of them with border values, and the theory
 * loads each through a new host and compares the border.
 */
using System.Numerics;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Tests.Support;

namespace PoemHost.Engine.Tests.Assets;

public class SpriteBorderTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(PixelImage.Filled(w, h, new Color32(10, 200, 90)));

    public async Task InitializeAsync()
    {
        // The four values for card.png all differ, so two swapped sides would fail the test, which
        // the even 36s of button.png could not show. icon.png has no entry and must load with a
        // zero border.
        var content = new TestContent().Group("art", new Dictionary<string, byte[]>
        {
            ["button.png"] = Png(96, 96),
            ["card.png"] = Png(160, 120),
            ["icon.png"] = Png(32, 32),
        }, new Dictionary<string, float[]> { ["button.png"] = [36, 36, 36, 36], ["card.png"] = [60, 20, 50, 10] }, labels: "art");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("button.png", 36, 36, 36, 36)]
    [InlineData("card.png", 60, 20, 50, 10)] // left, bottom, right, top as the manifest gives them
    [InlineData("icon.png", 0, 0, 0, 0)]
    public void Pictures_load_with_the_border_the_content_gives_them(string key, float left, float bottom, float right, float top)
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        host.Services.Add<IRenderBackend>(new HeadlessBackend());

        var sprite = assets.LoadAssetAsync<Sprite>(key).WaitForCompletion()!;

        // The vector holds left, bottom, right and top as X, Y, Z and W.
        Assert.Equal(new Vector4(left, bottom, right, top), sprite.Border);
    }
}
