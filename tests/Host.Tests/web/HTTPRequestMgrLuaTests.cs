/*
 * Uses HTTPRequestMgr from Lua scripts, with the state LuaManager provides for a TestHost. One
 * class sends a request to a loopback server and reads the callback results back from Lua globals.
 * The other saves a Lua string to the cache folder and compares the file's bytes. The Lua state is
 * closed before its host is disposed.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Web;
using PoemHost.Tests.Shared;

namespace PoemHost.Host.Tests.Web;

public class HTTPRequestMgrLuaTests
{
    [Theory]
    [InlineData(200, "ok:{\"words\":[\"月\"]}|")]
    [InlineData(500, "|fail:网络异常")]
    public void Scripts_send_requests_and_get_their_callbacks(int status, string expected)
    {
        using var test = new TestHost();
        using var server = new LoopbackServer(app => app.MapPost("/api/words", () => Results.Text("{\"words\":[\"月\"]}", statusCode: status)));
        var lua = LuaManager.GetInstance(test.Engine).lua!;
        // In this raw string double braces insert C# values and single ones belong to Lua. The
        // variables got and failed are globals so that later chunks can read them. The nil leaves
        // the method at its default.
        lua.DoString($$"""
            got, failed = "", ""
            local body = '{"lesson":1}'
            HTTPRequestMgr.Instance:SendRequestURLByParams("{{server.Url("/api/words")}}", body,
                function(bytes) got = "ok:" .. bytes end,
                function(text) failed = "fail:" .. text end,
                nil, "Content-Type,application/json")
            """);
        // A lone bar means both variables are still empty, so this waits for either callback.
        test.Engine.StepUntilSettled(() => (string)lua.DoString("return got .. '|' .. failed")[0]! != "|");

        Assert.Equal(expected, lua.DoString("return got .. '|' .. failed")[0]);
        // A failing request is sent again, so the first one seen is examined.
        Assert.Equal("{\"lesson\":1}", System.Text.Encoding.UTF8.GetString(server.Seen.First().Body));
        LuaManager.GetInstance(test.Engine).Close();
    }
}

public class SaveFilePathByURLFromLuaTests
{
    // A Lua string is bytes: it takes the byte overload, so text and binary both land unchanged.
    [Theory]
    [InlineData("return '床前明月光'", new byte[] { 0xE5, 0xBA, 0x8A, 0xE5, 0x89, 0x8D, 0xE6, 0x98, 0x8E, 0xE6, 0x9C, 0x88, 0xE5, 0x85, 0x89 })]
    [InlineData("return '\\0\\255\\128ab'", new byte[] { 0, 255, 128, (byte)'a', (byte)'b' })]
    [InlineData("return ''", new byte[0])]
    public void A_script_string_is_written_byte_for_byte(string data, byte[] expected)
    {
        using var test = new TestHost();
        var lua = LuaManager.GetInstance(test.Engine).lua!;
        // The data arrives as a return statement, so it is wrapped in a function called on the
        // spot. Bytes 255 and 128 are not valid UTF-8 there and would not survive a text
        // conversion.
        lua.DoString("local data = (function() " + data + " end)() HTTPRequestMgr.Instance:SaveFilePathByURL('http://x/poem.txt', data)");
        Assert.Equal(expected, File.ReadAllBytes(HTTPRequestMgr.Instance.CachePath("http://x/poem.txt")));
        LuaManager.GetInstance(test.Engine).Close();
    }

    [Fact]
    public void A_number_is_not_taken_for_file_data()
    {
        using var test = new TestHost();
        var lua = LuaManager.GetInstance(test.Engine).lua!;
        // Lua readily turns numbers into strings, but the binding must refuse this one with a
        // message naming the expected type.
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("HTTPRequestMgr.Instance:SaveFilePathByURL('http://x/n.txt', 5)"));
        Assert.Contains("string", e.Message);
        LuaManager.GetInstance(test.Engine).Close();
    }
}
