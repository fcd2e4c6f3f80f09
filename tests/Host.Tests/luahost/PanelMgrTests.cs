/*
 * Checks how PanelMgr creates, reuses, shows and hides panels by id. NewHost builds a host with a
 * scripted runtime in place of Lua, then the scene, and then initialises the shared PanelMgr
 * instance. Table makes a panel table whose hooks write their names to a log, and the tests
 * compare that log with the expected order of calls.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.Support;

namespace PoemHost.Host.Tests.luahost;

public class PanelMgrTests
{
    private static (EngineHost host, List<string> log) NewHost()
    {
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        // The order matters: the runtime is registered and the scene built before Init. GlobalObjs
        // supplies the parent panels to the tests afterwards.
        ScriptRuntime.Register(host, new ScriptedRuntime());
        BootFixture.BuildScene();
        PanelMgr.instance.Init();
        return (host, new List<string>());
    }

    /// <summary>
    /// The tag is separate from the panel name, so the log shows which table was bound even when
    /// two tables serve one panel.
    /// </summary>
    private static ScriptedTable Table(string panelName, List<string> log, string tag)
    {
        var t = new ScriptedTable { ["panelName"] = panelName };
        foreach (var hook in new[] { "OnShow", "OnHide", "Update", "RegistEvent", "UnRegistEvent" })
            t[hook] = new ScriptedFunction(tag + "." + hook, log);
        return t;
    }

    [Fact]
    public void Show_twice_with_one_id_makes_one_object_rebinds_brings_to_front_and_reshows()
    {
        var (host, log) = NewHost();
        using var _ = host;
        var window = GlobalObjs.s_windowPanel!;
        var first = PanelMgr.instance.ShowPanel("login", Table("LoginPanel", log, "a"), window);
        PanelMgr.instance.ShowPanel("other", Table("OtherPanel", log, "o"), window);
        Assert.Equal(0, first.Transform.SiblingIndex);
        PanelMgr.instance.HidePanel("login");
        // Clears the first show and the hide, so that the log below holds only what the second
        // show caused.
        log.Clear();

        var second = PanelMgr.instance.ShowPanel("login", Table("Ignored", log, "b"), window);
        Assert.Same(first, second);
        // The second table replaces the hooks but not the name: the object keeps LoginPanel, not
        // Ignored.
        Assert.Equal("LoginPanel", second.Name);
        Assert.Equal(2, window.ChildCount);
        // Index 1 is the last of two children, so the reshown panel has moved in front of the
        // other one.
        Assert.Equal(1, second.Transform.SiblingIndex);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal(["b.OnShow", "b.RegistEvent"], log);
    }

    [Fact]
    public void Show_on_a_shown_panel_and_hide_on_a_hidden_one_call_no_hook()
    {
        var (host, log) = NewHost();
        using var _ = host;
        var panel = PanelMgr.instance.ShowPanel("p", Table("P", log, "p"), GlobalObjs.s_windowPanel);
        panel.Show();
        // Only the first Hide changes the state; the second finds the panel hidden and calls
        // nothing.
        panel.Hide();
        panel.Hide();
        Assert.Equal(["p.OnShow", "p.RegistEvent", "p.OnHide", "p.UnRegistEvent"], log);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(0, panel.m_state);
    }

    [Fact]
    public void A_shown_panel_calls_its_update_hook_each_frame_and_fills_its_parent()
    {
        var (host, log) = NewHost();
        using var _ = host;
        var panel = PanelMgr.instance.ShowPanel("p", Table("P", log, "p"), GlobalObjs.s_windowPanel);
        // Three sixtieths of a second make three frames, hence three Update calls.
        host.StepSeconds(3 / 60f);
        Assert.Equal(3, log.Count(l => l == "p.Update"));
        var rect = (RectTransform)panel.Transform;
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        PanelMgr.instance.HideAllPanels();
        host.StepSeconds(3 / 60f);
        // Still 3 after three more frames, because a hidden panel gets no updates.
        Assert.Equal(3, log.Count(l => l == "p.Update"));
    }

    [Fact]
    public void A_table_without_hooks_shows_and_hides_quietly()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var panel = PanelMgr.instance.ShowPanel("bare", new ScriptedTable(), GlobalObjs.s_windowPanel);
        panel.Hide();
        // Without a panelName in the table, the panel is named after its id.
        Assert.Equal("bare", panel.Name);
        Assert.Same(panel, PanelMgr.instance.GetPanelById("bare"));
        Assert.Null(PanelMgr.instance.GetPanelById("none"));
    }

    [Fact]
    public void A_typed_panel_on_an_id_of_another_type_raises()
    {
        var (host, _) = NewHost();
        using var __ = host;
        PanelMgr.instance.ShowPanel("x", new ScriptedTable(), GlobalObjs.s_windowPanel);
        // The id alone selects the panel, so the existing one is found despite the other parent
        // and then fails the cast.
        Assert.Throws<InvalidCastException>(() => PanelMgr.instance.ShowPanel<HotUpdatePanel>("x", GlobalObjs.s_topPanel));
    }
}
