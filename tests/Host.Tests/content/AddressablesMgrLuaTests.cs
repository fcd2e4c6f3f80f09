/*
 * Calls AddressablesMgr from a Lua script to check that tables, functions and results cross
 * between the two languages. The script starts its loads and stores what arrives in globals; the
 * test steps the host until the done flag is set and then reads those globals back.
 */
using PoemHost.Host.LuaHost;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

public class AddressablesMgrLuaTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        var content = new TestContent()
            .TextGroup("text", new Dictionary<string, string> { ["a.txt"] = "alpha" }, "text")
            .TextGroup("more", new Dictionary<string, string> { ["c.txt"] = "gamma" }, "more");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Scripts_preload_a_table_of_keys_and_load_assets_with_callbacks()
    {
        using var t = new ContentTestHost(_server);
        var manager = LuaManager.GetInstance(t.Engine);
        var lua = manager.lua!;
        // The table mixes in an empty string and a number, which the preload skips, leaving "text"
        // and "more". The callback wraps its value in tostring because appending nil would not
        // lengthen the table, and an empty answer could not be counted.
        lua.DoString("""
            progress, done, texts = {}, false, {}
            AddressablesMgr.Instance:LoadResources({ 'text', '', 5, 'more' },
                function(p) progress[#progress + 1] = p end,
                function() done = true end)
            AddressablesMgr.Instance:LoadAudioClipAssetAsync('a.txt', function(clip) texts[#texts + 1] = tostring(clip) end)
            blocking = AddressablesMgr.Instance:LoadTextAssetAsset('c.txt').text
            """);
        t.StepUntil(() => lua["done"] is true);
        Assert.Equal("gamma", lua["blocking"]);
        Assert.Equal(1.0, lua.DoString("return progress[#progress]")[0]);
        Assert.Contains("Keys to load: text, more", t.Lines("Keys to load"));
        // A text asset asked for as an audio clip is the wrong kind: one empty answer, no retries.
        Assert.Equal(1.0, lua.DoString("return #texts")[0]);
        manager.Close();
    }
}
