/*
 * Checks how ScreenCapture.Init fills its static camera list by object name when one of the
 * cameras it looks for is absent.
 */
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Host.Core;
using PoemHost.Host.Image;

namespace PoemHost.Host.Tests.image;

public class ScreenCaptureTests
{
    [Fact]
    public void Init_finds_the_named_cameras_logs_the_missing_ones_and_appends_on_each_call()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        // Errors are off by default, and without this switch the missing camera would leave no
        // message to count.
        GameLogger.s_errorLogEnable = true;
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        ScreenCapture.Init();
        ScreenCapture.Init();
        // Init adds to the list without emptying it, so two calls list the same camera twice.
        Assert.Equal([main, main], ScreenCapture.s_camList);
        Assert.Equal(2, logs.Count(m => m == "Camera does not exist, name: UICamera"));
    }
}
