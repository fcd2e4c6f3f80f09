/*
 * Drives HotUpdatePanel frame by frame on the host of a BootFixture, which also supplies the boot
 * content and collects the log. Most tests go through Show, which initialises PanelMgr and then
 * shows the panel; the blocking loader tests use UnshownPanel and run SyncLoadPanel themselves.
 * Covered are the progress ring, the logo playback with its callback, the dialogs, finishing, and
 * the choice of store by channel.
 */
using PoemHost.Engine.Scene;
using PoemHost.Host.Boot;
using PoemHost.Host.Tests.Support;

namespace PoemHost.Host.Tests.boot;

public class HotUpdatePanelTests
{
    private static HotUpdatePanel Show(BootFixture f)
    {
        PoemHost.Host.LuaHost.PanelMgr.instance.Init();
        HotUpdatePanel.AddressableShow(null);
        return HotUpdatePanel.Instance!;
    }

    [Fact]
    public void Ring_eases_fifteen_percent_of_the_gap_per_frame_and_snaps_to_full()
    {
        using var f = new BootFixture();
        var panel = Show(f);
        // The ring moves only while the progress image is active, so it has to be switched on
        // before the frames are counted.
        panel.progressImage!.SetActive(true);
        panel.ProgressLoad(1f, 0, 0);
        var fills = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            f.Host.Step();
            fills.Add(panel.fillAmount);
        }
        // Each frame adds 15 percent of what is left: 0.15 first, then 0.15 + 0.15 * 0.85 =
        // 0.2775.
        Assert.Equal(0.15f, fills[0], 5);
        Assert.Equal(0.2775f, fills[1], 5);
        var full = fills.IndexOf(1f);
        Assert.True(full > 2, "the ring should take several frames");
        // Easing alone would never reach 1 within these frames, so a jump must end it. The fill
        // after n frames is 1 - 0.85^n, which first passes 0.99 at n = 29; the 40 frames therefore
        // leave room for the jump and for the steady frames after it.
        Assert.True(fills[full - 1] <= 0.99f);
        Assert.All(fills.Skip(full), v => Assert.Equal(1f, v));
        Assert.True(panel.vornidelGb!.ActiveSelf);
        Assert.True(panel.vornidelBGGb!.ActiveSelf);
    }

    [Fact]
    public void A_lower_target_moves_the_ring_back_and_the_marker_follows_the_edge()
    {
        using var f = new BootFixture();
        var panel = Show(f);
        panel.progressImage!.SetActive(true);
        panel.UpdateProgress(0.8f);
        for (var i = 0; i < 10; i++) f.Host.Step();
        // Ten frames towards 0.8 reach about 0.64, well above the new target of 0.2, so the very
        // next frame has to lower the fill.
        var high = panel.fillAmount;
        panel.UpdateProgress(0.2f);
        f.Host.Step();
        Assert.True(panel.fillAmount < high);
        // The marker turns against the fill: a fill of 0.25 puts it at 360 - 90 = 270 degrees.
        Assert.Equal(360f - panel.fillAmount * 360f, panel.vornidelGb!.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Ring_waits_while_the_progress_image_is_hidden()
    {
        using var f = new BootFixture();
        var panel = Show(f);
        // The target is already 1, so a fill that stays 0 for half a second can only come from the
        // hidden image.
        panel.UpdateProgress(1f);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0f, panel.fillAmount);
        Assert.False(panel.vornidelGb!.ActiveSelf);
    }

    [Fact]
    public void Logo_completion_runs_the_callback_once_per_playback_and_shows_the_loading_parts()
    {
        using var f = new BootFixture();
        var calls = 0;
        // The callback is static and is set before the panel is shown, because showing it already
        // starts the logo.
        HotUpdatePanel.SetLogoPlayCallBack(() => calls++);
        var panel = Show(f);
        f.Host.StepSeconds(3f);
        Assert.Equal(1, calls);
        Assert.True(panel.loadingArmatureGb!.ActiveSelf);
        Assert.True(panel.progressImage!.ActiveSelf);
        // The second playback must add exactly one call. A completion listener added again without
        // removing the first would bring the count to 3.
        panel.PlayLogoAnimationAndCallBack();
        f.Host.StepSeconds(3f);
        Assert.Equal(2, calls);
        Assert.Contains("paly 动画", f.Logs);
    }

    [Fact]
    public void Load_image_state_and_the_missing_update_dialog_keep_to_what_is_bound()
    {
        using var f = new BootFixture();
        var panel = Show(f);
        panel.SetLoadImageGbState(false);
        Assert.False(panel.loadImageGb!.ActiveSelf);
        // No update dialog is bound in this fixture, so the call keeps the text in m_tipstr and
        // logs that the dialog is null, instead of throwing. The null callback has to be accepted
        // too.
        panel.ShowForceAppUpdateDlg("请更新", null);
        Assert.Equal("请更新", panel.m_tipstr);
        Assert.Contains("m_appUpdateDlg != null==False", f.Logs);
        panel.loadImageGb = null;
        // With the image reference cleared, the call must pass without an exception; that is the
        // whole check.
        panel.SetLoadImageGbState(true);
    }

    [Fact]
    public void Finish_hides_releases_and_runs_the_show_callback()
    {
        using var f = new BootFixture();
        PoemHost.Host.LuaHost.PanelMgr.instance.Init();
        var done = 0;
        HotUpdatePanel.AddressableShow(() => done++);
        var panel = HotUpdatePanel.Instance!;
        // This call is what ends the panel: it leads to Finish, which runs the callback given to
        // AddressableShow, releases the content key and hides the image.
        Util.LoginPanelShowCallBack();
        Assert.Equal(1, done);
        Assert.Equal(["HotUpdatePanel"], f.Content.Released);
        Assert.Equal(0, panel.m_state);
        Assert.False(panel.loadImageGb!.ActiveSelf);
        Assert.Contains(f.Logs, m => m.StartsWith("HotUpdatePanel.Finish() m_cb="));
        panel.m_cb = null;
        // Finishing again with no callback must not throw.
        panel.Finish();
    }

    [Theory]
    [InlineData("10", null, "market://details?id=com.tarnquill.company")]
    [InlineData("2", "XiaoMiMarketAutoUpdate", null)]
    [InlineData("3", "OppoMarketAutoUpdate", null)]
    [InlineData("4", "VivoMarketAutoUpdate", null)]
    public void Store_button_opens_the_store_of_the_channel(string channel, string? utilMethod, string? url)
    {
        using var f = new BootFixture();
        var platform = Engine.Platform.PlatformServices.Of(f.Host);
        var opener = new Engine.Platform.ScriptedUrlOpener();
        platform.UrlOpener = opener;
        var called = new List<string>();
        var util = new Engine.Platform.PlatformObject(StoreLinks.UtilClass);
        foreach (var m in new[] { "XiaoMiMarketAutoUpdate", "OppoMarketAutoUpdate", "VivoMarketAutoUpdate" }) util.On(m, _ => { called.Add(m); return null; });
        platform.Bridge.Register(util);
        BuiltinResources.Of(f.Host).Reader = n => n == "channelId" ? channel : null;
        Show(f).OnShangchengUpdateButtonBtnClick();
        Assert.Equal(utilMethod is null ? [] : [utilMethod], called);
        Assert.Equal(url is null ? [] : [url], opener.Opened);
    }

    /// <summary>
    /// Creates the component without AddressableShow, so no content is bound yet and SyncLoadPanel
    /// is the one to load it.
    /// </summary>
    private static HotUpdatePanel UnshownPanel()
    {
        PoemHost.Host.LuaHost.PanelMgr.instance.Init();
        return SceneObject.CreateUI("HotUpdatePanel").AddComponent<HotUpdatePanel>();
    }

    [Fact]
    public void The_blocking_loader_binds_the_content_at_once_and_starts_the_logo_a_frame_later()
    {
        using var f = new BootFixture();
        var calls = 0;
        HotUpdatePanel.SetLogoPlayCallBack(() => calls++);
        var panel = UnshownPanel();
        var parent = SceneObject.CreateUI("Holder").Transform;
        var topPanel = GlobalObjs.s_topPanel!;

        // The routine runs up to its first wait inside this call. The assertions that follow, with
        // no frame stepped in between, show that the content is bound and parented at once, while
        // the logo has not started.
        panel.StartRoutine(panel.SyncLoadPanel(parent));

        Assert.Same(f.Content.Instance, panel.panelObj);
        Assert.Same(parent, panel.panelObj!.Transform.Parent);
        Assert.False(panel.loadingArmatureGb!.ActiveSelf);
        Assert.False(panel.progressImage!.ActiveSelf);
        Assert.NotNull(panel.vornidelBGGb);
        Assert.Contains(f.Logs, m => m.StartsWith("load HotUpdatePanel passtime="));
        Assert.NotNull(topPanel.Find("logobgImage"));
        Assert.DoesNotContain("paly 动画", f.Logs);

        f.Host.Step();
        f.Host.Step();
        // The temporary background goes away when the logo starts playing, so the two checks
        // belong together.
        Assert.Null(topPanel.Find("logobgImage"));
        Assert.Contains("paly 动画", f.Logs);
        f.Host.StepSeconds(3f);
        Assert.Equal(1, calls);
        Assert.True(panel.loadingArmatureGb.ActiveSelf);
    }

    [Fact]
    public void The_blocking_loader_without_content_logs_an_error_and_leaves_the_logo_background()
    {
        using var f = new BootFixture();
        f.Content.Missing = true;
        var panel = UnshownPanel();

        panel.StartRoutine(panel.SyncLoadPanel(SceneObject.CreateUI("Holder").Transform));
        f.Host.StepSeconds(1f);

        Assert.Null(panel.panelObj);
        Assert.Contains("load HotUpdatePanel failed: no content \"HotUpdatePanel\"", f.Logs);
        // The background is removed only on the path that starts the logo; without content it
        // stays, even after a full second.
        Assert.NotNull(GlobalObjs.s_topPanel!.Find("logobgImage"));
    }
}
