/*
 * Drives the toolkit demo scene on a headless host and checks the texts its script leaves behind.
 * xUnit makes a new instance for each test, so the constructor builds a new host each time,
 * installs scripted input, starts the scene and steps three seconds to get past the opening. The
 * tests find objects by name through the binder, queue pointer input at screen points, and call
 * Run to let it take effect.
 */
using System.Numerics;
using PoemHost.App.Scenes;
using PoemHost.Engine;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.LuaHost;

namespace PoemHost.App.Tests.Scenes;

public sealed class ToolkitDemoSceneTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly ScriptedInput _input;
    private readonly PrefabBinder _binder;

    public ToolkitDemoSceneTests()
    {
        (_host, var backend) = HeadlessApp.Bare();
        _input = InputSystem.Of(_host).UseScripted();
        _binder = ToolkitDemoSceneModule.Start(_host, backend);
        _host.StepSeconds(3f);
    }

    public void Dispose()
    {
        // The Lua manager is looked up through the host, so it is closed while the host still
        // exists.
        LuaManager.GetInstance(_host).Close();
        _host.Dispose();
    }

    private string TextOf(string item) => ((Text)_binder.GetObj(item)!).text;

    /// <summary>
    /// Corners 0 and 2 are diagonal opposites, so their midpoint is the centre; it is used as a
    /// screen point without conversion.
    /// </summary>
    private Vector2 ScreenCentre(SceneObject obj)
    {
        var c = ((RectTransform)obj.Transform).GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private void Run()
    {
        while (_input.PendingSteps > 0) _host.Step();
        // One step beyond the emptied queue lets the effects of the last input settle before the
        // asserts.
        _host.Step();
    }

    [Fact]
    public void The_script_types_the_poem_counts_the_score_and_fades_the_panel_in()
    {
        Assert.Equal("床前明月光，\n疑是地上霜。\n举头望明月，\n低头思故乡。", TextOf("poem"));
        Assert.Equal("得分 100", TextOf("score"));
        Assert.Equal("读完了！试试拖动下面的字。", TextOf("status"));
        Assert.Equal(1f, ((Component)_binder.GetObj("panel")!).GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Clicking_read_counts_and_dropping_the_right_word_praises()
    {
        var button = ((Component)_binder.GetObj("readButton")!).SceneObject;
        _input.QueueClick(ScreenCentre(button));
        Run();
        Assert.Equal("朗读 (1)", TextOf("readLabel"));

        var word = (SceneObject)_binder.GetObj("word2")!;
        var slot = (SceneObject)_binder.GetObj("slot")!;
        _input.QueueMouseDrag(ScriptedInput.Line(ScreenCentre(word), ScreenCentre(slot), 6));
        Run();
        Assert.Equal("答对了：“月”", TextOf("status"));
    }
}
