/*
 * Reads Lua scripts from a content server through the same path the script loader uses: the reader
 * is installed as an engine service, ScriptLoader asks it for a name, and decrypted bytes come
 * back. The server is started and disposed around each test case, because xUnit creates a new
 * class instance for every one.
 */
using System.Text;
using PoemHost.Host.Content;
using PoemHost.Host.LuaHost;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

public class AddressableLuaAssetReaderTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        // The address pattern turns "Main.lua" into "Assets/luabundle/Main.lua.bytes", which is
        // the key the warm-up test asks for.
        var content = new TestContent().Group("scripts", new Dictionary<string, byte[]>
        {
            ["Main.lua"] = "Main = {}"u8.ToArray(),
            ["Common/util.lua"] = "return 42"u8.ToArray(),
        }, address: "Assets/luabundle/{path}.bytes", encrypt: true, labels: "scripts");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("Main", "Main = {}")]
    [InlineData("Common/util", "return 42")]
    [InlineData("Common/util.lua", "return 42")] // with its extension: the same key
    [InlineData("Missing", null)]
    public void Scripts_are_read_and_decrypted_through_the_asset_loader(string name, string? chunk)
    {
        using var t = new ContentTestHost(_server);
        AddressableLuaAssetReader.Install(t.Engine);
        var loader = new ScriptLoader(t.Engine.Services.Get<ILuaAssetReader>()!);
        var bytes = loader.ReadChunk(name);
        Assert.Equal(chunk, bytes is null ? null : Encoding.UTF8.GetString(bytes));
        Assert.Empty(AddressablesMgr.instance.resDic); // released right after reading
    }

    [Fact]
    public void A_warm_up_calls_back_once_in_a_later_frame()
    {
        using var t = new ContentTestHost(_server);
        var reader = new AddressableLuaAssetReader(t.Engine);
        var calls = 0;
        reader.WarmUp("Assets/luabundle/Main.lua.bytes", () => calls++);
        Assert.Equal(0, calls);
        t.StepUntil(() => calls > 0);
        // Another half second of frames would expose a second callback.
        t.StepFor(0.5f);
        Assert.Equal(1, calls);
    }
}
