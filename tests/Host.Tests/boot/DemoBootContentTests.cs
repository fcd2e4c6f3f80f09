/*
 * Loads the skeleton data and the panel template from content/demo into an engine host and checks
 * the names and behaviour that the update panel relies on. The skeleton data goes into the host's
 * armature factory before a panel is instantiated, so that the logo component can find its
 * armature. The last test shows the panel through PanelMgr and AddressableShow, with
 * TemplateContent serving the parsed template as boot content.
 */
using PoemHost.ContentBuild;
using PoemHost.Engine;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.Timing;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.boot;

/// <summary>The update panel and logo that ship in content/demo: they must load and play as the panel expects.</summary>
public class DemoBootContentTests
{
    private static string Demo => DemoContent.FindSourceFolder() ?? throw new InvalidOperationException("content/demo not found");

    [Fact]
    public void Logo_data_has_the_two_logo_animations_and_the_loading_armature()
    {
        var data = SkeletonJson.Load(Path.Combine(Demo, "skeletal", "logo.json"));
        var logo = data.FindArmature("logo")!;
        Assert.NotNull(logo.FindAnimation("logo_donghua"));
        Assert.NotNull(logo.FindAnimation("logo_donghua_daiji"));
        Assert.NotNull(data.FindArmature("loading")!.FindAnimation("loading"));
    }

    [Fact]
    public void Panel_template_binds_its_five_parts_and_its_logo_plays_to_the_end()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        HostComponents.Register();
        var logs = new List<string>();
        // The messages are collected to explain a failure: if the logo has no armature, they
        // become the text of the assertion.
        host.Logs.AddListener(e => logs.Add(e.Message));
        ArmatureFactory.Of(host).AddSkeletonData(SkeletonJson.Load(Path.Combine(Demo, "skeletal", "logo.json")));
        var template = Template.Parse(File.ReadAllText(Path.Combine(Demo, "prefabs", "HotUpdatePanel.prefab")));
        var panel = template.Instantiate(host);
        var binder = panel.GetComponent<PrefabBinder>()!;
        foreach (var name in new[] { "loadImage", "loadingArmature", "logoAramature", "progressImage", "vornidel" })
            Assert.NotNull(binder.GetObj<Engine.Scene.SceneObject>(name));
        var logo = binder.GetObj<Engine.Scene.SceneObject>("logoAramature")!.GetComponent<ArmatureComponent>()!;
        Assert.True(logo.armature is not null, string.Join("\n", logs));
        Assert.Equal("logo", logo.armature!.Name);
        var ended = 0;
        logo.AddEventListener(ArmatureEvent.COMPLETE, (_, _) => ended++);
        // One playback is asked for, so three virtual seconds must raise COMPLETE exactly once. A
        // logo that looped or ran longer than that would break the count.
        logo.animation!.Play("logo_donghua", 1);
        host.StepSeconds(3f);
        Assert.Equal(1, ended);
        Assert.Equal(0f, binder.GetObj<Engine.Scene.SceneObject>("progressImage")!.GetComponent<Engine.UI.Image>()!.FillAmount);
    }

    /// <summary>
    /// Answers any key with the same template and calls done before InstantiateThen returns. That
    /// is why the test can read HotUpdatePanel.Instance straight after AddressableShow, without
    /// stepping a frame.
    /// </summary>
    private sealed class TemplateContent(Template panel) : IBootContent
    {
        public void WarmAudioClip(string key) { }
        public void InstantiateThen(string key, Engine.Scene.Transform parent, Action<Engine.Scene.SceneObject?> done) =>
            done(Instantiate(key, parent));
        public Engine.Scene.SceneObject? Instantiate(string key, Engine.Scene.Transform parent) =>
            panel.Instantiate(parent.SceneObject.Host, parent);
        public void ReleaseGameObject(string key) { }
    }

    [Fact]
    public void Download_errors_show_the_dialog_whose_retry_button_hides_it_and_retries()
    {
        HostComponents.Register();
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        ArmatureFactory.Of(host).AddSkeletonData(SkeletonJson.Load(Path.Combine(Demo, "skeletal", "logo.json")));
        BootContent.Register(host, new TemplateContent(Template.Parse(File.ReadAllText(Path.Combine(Demo, "prefabs", "HotUpdatePanel.prefab")))));
        Support.BootFixture.BuildScene();
        PanelMgr.instance.Init();
        HotUpdatePanel.AddressableShow(null);
        var panel = HotUpdatePanel.Instance!;
        Assert.False(panel.m_errorTipsDlg!.ActiveSelf);

        var retries = 0;
        panel.ShowErrorTips("网络不太好，请重试", () => retries++);
        Assert.True(panel.m_errorTipsDlg.ActiveSelf);
        Assert.Equal("网络不太好，请重试", panel.m_errorText!.text);
        // One click has to do both things: hide the dialog and run the callback given to
        // ShowErrorTips, exactly once.
        panel.m_retryBtn!.OnClick.Invoke();
        Assert.False(panel.m_errorTipsDlg.ActiveSelf);
        Assert.Equal(1, retries);
    }
}
