/*
 * Runs an immediate-mode GUI component against a headless renderer and checks what it draws and
 * how it answers the mouse. Make wires fixture, backend and console together and steps one frame,
 * so a test starts with a finished pass. GUI coordinates count down from the top while input
 * counts up from the bottom, hence the conversions from the window height of 500.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class Console : GuiComponent
    {
        public int Clicks;
        public Vector2 Scroll;

        public override void OnGUI()
        {
            GUI.Box(new Rect(10, 10, 300, 200), "日志");
            if (GUI.Button(new Rect(20, 40, 100, 30), "清除")) Clicks++;
            // The offset is passed in and the new one stored back; without the assignment,
            // scrolling would be lost after each pass. Until EndScrollView, rectangles are in
            // content coordinates.
            Scroll = GUI.BeginScrollView(new Rect(20, 80, 280, 100), Scroll, new Rect(0, 0, 260, 1000));
            GUI.Label(new Rect(0, 0, 260, 1000), "第一行\n第二行", new GUIStyle { FontSize = 20, WordWrap = true, TextColor = Color.Green });
            GUI.EndScrollView();
        }
    }

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do through a
    /// using variable.
    /// </summary>
    private static (UiFixture ui, HeadlessBackend backend, Console console) Make()
    {
        var ui = new UiFixture();
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 1000, Height = 500 });
        RenderPipeline.Install(ui.Host, backend);
        ui.GlyphTexture = backend.CreateTexture(PixelImage.Filled(8, 8, Color32.White));
        // Only this pass's failures: worker threads of other tests may log to the newest host.
        var logs = new List<string>();
        // Attached before the first step, so that a failure in the very first pass is caught and
        // reported with its text.
        ui.Host.Logs.AddListener(e => { if (e.Message.StartsWith("OnGUI of", StringComparison.Ordinal)) logs.Add(e.Message + e.StackTrace); });
        var console = new Engine.Scene.SceneObject("console", ui.Host).AddComponent<Console>();
        ui.Host.Step();
        Assert.True(logs.Count == 0, string.Join("\n", logs));
        return (ui, backend, console);
    }

    [Fact]
    public void Pass_draws_box_button_and_label_clipped_to_the_scroll_view()
    {
        var (ui, backend, _) = Make();
        using var _u = ui;
        var draws = backend.LastFrameDraws;
        Assert.Equal(5, draws.Count); // box, box title, button, button text, label
        // The label is drawn last and is clipped to the visible area of the scroll view, not to
        // its own height of 1000.
        Assert.Equal(new RectInt(20, 80, 280, 100), draws[^1].Clip);
        Assert.Null(draws[0].Clip);
    }

    /// <summary>
    /// The button covers x 20..120 and y 40..70 in GUI coordinates, so (50, 55) is on it and (400,
    /// 300) is well outside.
    /// </summary>
    [Theory]
    [InlineData(50, 55, 50, 55, 1)] // press and release on the button (GUI y is from the top: screen y = 500 - 55)
    [InlineData(50, 55, 400, 300, 0)] // released elsewhere
    [InlineData(400, 300, 50, 55, 0)] // pressed elsewhere
    public void Button_is_true_once_for_a_press_and_release_on_it(float px, float py, float rx, float ry, int clicks)
    {
        var (ui, _, console) = Make();
        using var _u = ui;
        // Press, move and release are separate steps, so the pointer is already at its new place
        // when the button goes up.
        ui.Input.Then(s => { s.MousePosition = new Vector2(px, 500 - py); s.SetButton(0, true); })
            .Then(s => s.MousePosition = new Vector2(rx, 500 - ry))
            .Then(s => s.SetButton(0, false));
        ui.RunInput();
        Assert.Equal(clicks, console.Clicks);
    }

    [Fact]
    public void Wheel_over_the_scroll_view_scrolls_within_the_content()
    {
        var (ui, _, console) = Make();
        using var _u = ui;
        ui.Input.MousePosition = new Vector2(100, 500 - 120);
        ui.Input.Scroll(new Vector2(0, -3));
        ui.Host.Step();
        // Three notches scroll 120, which is 40 per notch.
        Assert.Equal(120, console.Scroll.Y);
        for (var i = 0; i < 50; i++) { ui.Input.Scroll(new Vector2(0, -3)); ui.Host.Step(); }
        // Fifty more rounds ask for 6000, but the offset stops at the content height less the view
        // height: 1000 - 100 = 900.
        Assert.Equal(900, console.Scroll.Y);
    }
}
