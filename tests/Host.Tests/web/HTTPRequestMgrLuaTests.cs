using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Host.LuaHost;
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
        lua.DoString($$"""
            got, failed = "", ""
            local body = '{"lesson":1}'
            HTTPRequestMgr.Instance:SendRequestURLByParams("{{server.Url("/api/words")}}", body,
                function(bytes) got = "ok:" .. bytes end,
                function(text) failed = "fail:" .. text end,
                nil, "Content-Type,application/json")
            """);
        test.Engine.StepUntilSettled(() => (string)lua.DoString("return got .. '|' .. failed")[0]! != "|");

        Assert.Equal(expected, lua.DoString("return got .. '|' .. failed")[0]);
        Assert.Equal("{\"lesson\":1}", System.Text.Encoding.UTF8.GetString(server.Seen.First().Body));
        LuaManager.GetInstance(test.Engine).Close();
    }
}
