/*
 * Runs the resource pack screen against a dev server started inside the test, once with good packs
 * and once in the server's error mode. The test steps the host until the expected tip shows, then
 * checks the installed file and the version left in VersionMgr.
 */
using PoemHost.DevServer;
using PoemHost.DevServer.WebApi;
using PoemHost.Host.Boot;
using PoemHost.Tests.Shared;

namespace PoemHost.Host.Tests.Boot;

public class ResourcePackScreenTests
{
    [Theory]
    [InlineData(PackMode.Normal, "资源包更新完成，当前资源版本 1.0.0.1")]
    [InlineData(PackMode.ServerError, "更新包出错，请稍后重试")]
    public async Task The_screen_installs_the_dev_servers_packs(PackMode mode, string tip)
    {
        using var test = new TestHost();
        var api = new WebApiModule();
        api.State.Packs = mode;
        await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions { Modules = [api] });
        var host = test.Engine;
        host.MakeCurrent(); // the await may have resumed on another thread
        host.Application.Version = "1.0.0";
        BuiltinResources.Of(host).Reader = name => name == "version" ? """{"res_version":"1.0.0.0"}""" : null;

        var screen = ResourcePackScreen.Build(host, server.BaseAddress + WebApiModule.UpdateListPath);
        host.StepUntil(() => screen.tip!.text == tip, what: tip);

        var installed = Path.Combine(host.Application.PersistentDataPath, "update", "notes", "pack-1.0.0.1.txt");
        Assert.Equal(mode == PackMode.Normal, File.Exists(installed));
        Assert.Equal(mode == PackMode.Normal ? "1.0.0.1" : "1.0.0.0", VersionMgr.instance.resVersion);
    }
}
