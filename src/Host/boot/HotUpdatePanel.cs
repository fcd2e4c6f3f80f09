/*
 * Covers the scene during start-up and hands control back through a callback when updating ends.
 * AddressableShow stores the callback and opens the panel; OnShow then loads the content, SetUi
 * binds its parts and StartLogo plays the logo. When the logo ends, the ring appears and
 * m_playOverCallBack runs. Progress reports only store a target, which Update approaches frame by
 * frame. Finish hides the panel, releases its content and runs the stored callback.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PoemHost.Engine.Scene;
using PoemHost.Host.Anim;
using PoemHost.Host.Content;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Boot;

/// <summary>
/// The panel over the "Main" scene until the scripts' login panel is up: the logo animation,
/// then an idle logo with a progress ring easing towards the last reported progress.
/// </summary>
public sealed class HotUpdatePanel : BasePanel, IUpdatePanel
{
    public const string PanelId = "HotUpdatePanel";

    /// <summary>
    /// Holds the values behind the static properties below; they are fetched through HostLocal and
    /// so belong to the current host, not to the process.
    /// </summary>
    private sealed class Statics
    {
        public Action? CallBackStatic, PlayOverCallBack;
        public HotUpdatePanel? Instance;
    }

    private static Statics S => HostLocal<Statics>.Get(() => new Statics());

    public static Action? m_callBackStatic { get => S.CallBackStatic; set => S.CallBackStatic = value; }
    /// <summary>Run once the logo animation has finished (set by the start-up driver).</summary>
    public static Action? m_playOverCallBack { get => S.PlayOverCallBack; set => S.PlayOverCallBack = value; }
    public static Action<float, ulong, ulong>? progressCallBack;
    public static HotUpdatePanel? Instance { get => S.Instance; private set => S.Instance = value; }

    public SceneObject? m_appUpdateDlg;
    public SceneObject? m_errorTipsDlg;
    public Engine.UI.Text? m_errorText;
    public Engine.UI.Button? m_retryBtn;
    public Action? m_cb;
    public SceneObject? panelObj;
    public Action? m_retryCallFunc;
    public Action? m_DownLoadInstanceBtnCallBack;
    public SceneObject? loadImageGb;
    public SceneObject? logoGb;
    public SceneObject? loadingArmatureGb;
    public SceneObject? progressImage;
    public SceneObject? vornidelGb;
    public SceneObject? vornidelBGGb;
    public string? m_tipstr;
    public string? m_errorinfo;
    /// <summary>
    /// Target of the ring, written by the progress methods; fillAmount is what is shown and trails
    /// behind it.
    /// </summary>
    public float lastprogressValue;

    /// <summary>Fill of the ring (0..1), shown by the progress image's radial fill.</summary>
    public float fillAmount { get; private set; }

    public static void AddressableShow(Action? cb)
    {
        // Must be stored before the panel is shown, because OnShow copies it into m_cb.
        m_callBackStatic = cb;
        Instance = PanelMgr.instance.ShowPanel<HotUpdatePanel>(PanelId, GlobalObjs.s_topPanel);
        // The label download queue reports its progress and errors to the open panel.
        ContentLinks.Of(Instance.Host).UpdatePanel = Instance;
    }

    /// <summary>
    /// Opens no panel and goes straight on to the callback.
    /// </summary>
    public static void Show(Action? cb) => cb?.Invoke();

    public static void SetLogoPlayCallBack(Action? cb) => m_playOverCallBack = cb;

    public override void OnShow(Transform parent)
    {
        base.OnShow(parent);
        // The instance keeps its own copy, so Finish runs the callback of this showing even if the
        // static one is replaced meanwhile.
        m_cb = m_callBackStatic;
        var watch = Stopwatch.StartNew();
        BootContent.Current.InstantiateThen(PanelId, Transform, content =>
        {
            // With no content nothing is bound and no logo plays; progressImage stays null, which
            // makes Update return at once.
            if (content is null) return;
            GameLogger.Log("load HotUpdatePanel passtime=" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
            panelObj = content;
            // Binding comes before StartLogo, which needs logoGb and the loading parts.
            SetUi(content);
            StartLogo();
            GameLogger.Log("m_tipstr=" + m_tipstr);
        });
    }

    /// <summary>
    /// The showing steps with a blocking load, as a routine across frames: the content is bound at
    /// once and its logo starts on the next frame. Nothing in the start-up runs it.
    /// </summary>
    public IEnumerator SyncLoadPanel(Transform parent)
    {
        var watch = Stopwatch.StartNew();
        var content = BootContent.Current.Instantiate(PanelId, parent);
        if (content is null)
        {
            GameLogger.LogError("load HotUpdatePanel failed: no content \"" + PanelId + "\"");
            yield break;
        }
        GameLogger.Log("load HotUpdatePanel passtime=" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        panelObj = content;
        content.Transform.SetParent(parent, false);
        SetUi(content);
        yield return null;
        StartLogo();
    }

    // Starts the logo and drops the static logo background the scene showed until now.
    private void StartLogo()
    {
        StartUpdate();
        PlayLogoAnimationAndCallBack();
        // The static logo goes only after the animation has been started, so that one takes over
        // from the other.
        var logoBg = GlobalObjs.s_topPanel?.Find("logobgImage");
        if (logoBg is not null) SceneObject.Destroy(logoBg.SceneObject);
    }

    private void SetUi(SceneObject content)
    {
        var binder = content.GetComponent<PrefabBinder>();
        if (binder is null) return;
        loadImageGb = binder.GetObj<SceneObject>("loadImage");
        loadingArmatureGb = binder.GetObj<SceneObject>("loadingArmature");
        logoGb = binder.GetObj<SceneObject>("logoAramature");
        progressImage = binder.GetObj<SceneObject>("progressImage");
        vornidelGb = binder.GetObj<SceneObject>("vornidel");
        // The loading parts stay hidden until the logo animation ends. Hiding progressImage also
        // holds Update back, since it works only while that object is active.
        loadingArmatureGb?.SetActive(false);
        progressImage?.SetActive(false);
        vornidelGb?.SetActive(false);
        // This is the child named "vornidel" inside the progress image, a different lookup from
        // the bound object of the same name above.
        vornidelBGGb = progressImage?.Transform.Find("vornidel")?.SceneObject;
        // The error dialog is optional content: without it errors go to the log only.
        m_errorTipsDlg = binder.GetObj<SceneObject>("errorTipsDlg");
        m_errorText = binder.GetObj<SceneObject>("errorText")?.GetComponent<Engine.UI.Text>();
        m_retryBtn = binder.GetObj<SceneObject>("retryBtn")?.GetComponent<Engine.UI.Button>();
        m_retryBtn?.OnClick.AddListener(OnRetryBtnClick);
        m_errorTipsDlg?.SetActive(false);
        // Easing starts from the fill set in the content, so the first step does not jump; without
        // an image it starts at 0.
        fillAmount = progressImage?.GetComponent<Engine.UI.Image>()?.FillAmount ?? 0;
    }

    /// <summary>Progress ring, each frame (in place of the Lua update hook).</summary>
    protected override void Update()
    {
        // A full ring needs no more steps, and a hidden one keeps its fill, so easing begins only
        // when the ring is shown.
        if (progressImage is null || !progressImage.ActiveInHierarchy || fillAmount >= 1) return;
        SetFill(ProgressRing.Step(fillAmount, lastprogressValue));
        // The markers stay hidden while the ring is empty and appear with the first positive fill.
        if (fillAmount <= 0) return;
        if (vornidelGb is not null)
        {
            vornidelGb.SetActive(true);
            vornidelGb.Transform.LocalEulerAngles = new Vector3(0, 0, ProgressRing.MarkerAngle(fillAmount));
        }
        vornidelBGGb?.SetActive(true);
    }

    /// <summary>
    /// Sets the field and the image together. Update reads the field, so easing goes on even when
    /// the object has no Image component.
    /// </summary>
    private void SetFill(float value)
    {
        fillAmount = value;
        if (progressImage?.GetComponent<Engine.UI.Image>() is { } image) image.FillAmount = value;
    }

    /// <summary>
    /// Only the fraction is used; the byte counts are ignored. The ring itself moves in Update.
    /// </summary>
    public void ProgressLoad(float percent, ulong downloadlength, ulong totaldownloalength) => lastprogressValue = percent;

    public void UpdateProgress(float value) => lastprogressValue = value;

    void IUpdatePanel.ProgressLoad(float progress, float current, float total) => lastprogressValue = progress;

    public void SetLoadImageGbState(bool state) => loadImageGb?.SetActive(state);

    public void PlayLogoAnimationAndCallBack()
    {
        GameLogger.Log("paly 动画");
        // The callback runs when the logo animation is over: it switches to the idle logo, reveals
        // the loading parts and then tells the start-up driver.
        DragonBonesUtil.PlayAnimationCallBackOnce(logoGb, "logo_donghua", () =>
        {
            DragonBonesUtil.PlayAnimation(logoGb, "logo_donghua_daiji", 0);
            // The ring is shown only together with the loading armature; content without the
            // armature shows neither.
            if (loadingArmatureGb is not null)
            {
                loadingArmatureGb.SetActive(true);
                progressImage?.SetActive(true);
            }
            // Read at this moment, so a callback set while the logo is still playing is also run.
            m_playOverCallBack?.Invoke();
        });
    }

    /// <summary>
    /// The action is kept in both cases and runs from OnDownLoadInstanceBtnClick; the text is
    /// stored only when there is no dialog to show.
    /// </summary>
    public void ShowForceAppUpdateDlg(string tipsStr, Action? instanceapkfun)
    {
        m_DownLoadInstanceBtnCallBack = instanceapkfun;
        GameLogger.Log("m_appUpdateDlg != null==" + (m_appUpdateDlg is not null ? "True" : "False"));
        if (m_appUpdateDlg is not null) m_appUpdateDlg.SetActive(true);
        else m_tipstr = tipsStr;
    }

    public void ShowUnForceAppUpdateDlg() => m_appUpdateDlg?.SetActive(true);

    public void OnDownLoadInstanceBtnClick()
    {
        m_appUpdateDlg?.SetActive(false);
        m_DownLoadInstanceBtnCallBack?.Invoke();
    }

    public void OnShangchengUpdateButtonBtnClick() => StoreLinks.Open(Host, BuildInfo.ChannelId(Host));

    public void OnRetryBtnClick()
    {
        // Hidden before the retry runs, so that a retry failing at once can show the dialog again
        // and have it stay visible.
        m_errorTipsDlg?.SetActive(false);
        m_retryCallFunc?.Invoke();
    }

    /// <summary>Shows the error with a retry button (the download queue waits for it); logged when the content has no dialog.</summary>
    public void ShowErrorTips(string errorinfo, Action? retryCallFunc)
    {
        // The message and retry action are stored before the dialog check, so they replace those
        // of an earlier error in either case.
        m_errorinfo = errorinfo;
        m_retryCallFunc = retryCallFunc;
        if (m_errorTipsDlg is null)
        {
            GameLogger.LogError("HotUpdatePanel.ShowErrorTips (no dialog): " + errorinfo);
            return;
        }
        if (m_errorText is not null) m_errorText.text = errorinfo;
        m_errorTipsDlg.SetActive(true);
    }

    public void UpdateTipsText(string tipsStr) { }
    public void StartUpdate() { }

    public void NothingUpdate() => Finish();
    public void OnAllDownloadDone() => Finish();

    public void Finish()
    {
        GameLogger.Log("HotUpdatePanel.Finish() m_cb=" + (m_cb?.ToString() ?? "null"));
        PanelMgr.instance.HidePanel(PanelId);
        BootContent.Current.ReleaseGameObject(PanelId);
        // Runs last, when the panel has been hidden and its content released, so the next start-up
        // step does not find it in the way.
        m_cb?.Invoke();
    }
}
