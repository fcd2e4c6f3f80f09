/*
 * Builds the UI gallery on a headless host and checks it in two ways: by the amount it draws, and
 * by clicking its controls through scripted input. Start returns the host, which each test must
 * dispose. Input is queued first and consumed as the host steps, so every click is followed by a
 * loop that drains the queue and one further step before the result is read.
 */
using System.Numerics;
using PoemHost.App.Scenes;
using PoemHost.Engine;
using PoemHost.Engine.Input;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.App.Tests.Scenes;

public class UiGallerySceneTests
{
    private static (EngineHost host, HeadlessBackend backend, ScriptedInput input) Start()
    {
        var (host, backend) = HeadlessApp.Bare();
        var input = InputSystem.Of(host).UseScripted();
        UiGallerySceneModule.Build(host, backend);
        // Without this first step nothing has been drawn yet, and the drawing test would have no
        // frame to count.
        host.Step();
        return (host, backend, input);
    }

    private static Vector2 ScreenCentre(EngineHost host, string name)
    {
        var rt = (RectTransform)host.Scenes.Find(name)!.Transform;
        var c = rt.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void Gallery_draws_its_canvas_and_console()
    {
        var (host, backend, _) = Start();
        using var _h = host;
        Assert.True(backend.LastFrameDraws.Count > 10);
        Assert.True(UISystem.Of(host).Batches.VertexCount > 500);
    }

    [Fact]
    public void Clicking_the_button_counts_and_dropping_the_list_picks_a_poet()
    {
        var (host, _, input) = Start();
        using var _h = host;
        // "Clicks" names the label; the Button component sits on its parent.
        var button = host.Scenes.Find("Clicks")!.Transform.Parent!.SceneObject;
        var at = ScreenCentre(host, "Clicks");
        // Both clicks land on the same point, and the label must end in (2), so two quick clicks
        // count separately.
        input.QueueClick(at).QueueClick(at);
        while (input.PendingSteps > 0) host.Step();
        host.Step();

        Assert.Equal("按钮：点我 (2)", host.Scenes.Find("Clicks")!.GetComponent<Text>()!.text);
        Assert.NotNull(button.GetComponent<Button>());

        var dropdown = host.Scenes.Find("Caption")!.Transform.Parent!.SceneObject.GetComponent<Dropdown>()!;
        input.QueueClick(ScreenCentre(host, "Caption"));
        while (input.PendingSteps > 0) host.Step();
        host.Step();
        Assert.True(dropdown.IsExpanded);
        // The list has to be open before its entries can be found by name. The number in the
        // entry's name is its index, hence the expected Value of 2.
        input.QueueClick(ScreenCentre(host, "Item 2: 诗人：王维"));
        while (input.PendingSteps > 0) host.Step();
        host.Step();
        Assert.Equal(2, dropdown.Value);
    }
}
