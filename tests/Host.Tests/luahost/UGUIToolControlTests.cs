/*
 * Checks the UGUITool functions that scripts use to wire up and change UI controls. Most tests
 * create controls with Control, register them under names with Binder, call UGUITool with a binder
 * and a name, and then trigger the control or read its state. Failures show up as a null result or
 * as logged messages, and the messages sent through GameLogger appear only while its static
 * switches are on, so tests that expect those set the switch first.
 */
using System.Numerics;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.UI;
using PoemHost.Host.UI;

namespace PoemHost.Host.Tests.LuaHost;

public class UGUIToolControlTests
{
    /// <summary>
    /// The object's name matters: PanelBinder is the first of the two messages logged when a lookup
    /// fails.
    /// </summary>
    private static PrefabBinder Binder(UiScene ui, params (string Name, object? Obj)[] items)
    {
        var binder = new SceneObject("PanelBinder", ui.Host).AddComponent<PrefabBinder>();
        foreach (var (name, obj) in items) binder.Add(name, obj);
        return binder;
    }

    /// <summary>
    /// Each control gets the same place and size; the click test depends on the position (200,
    /// 200).
    /// </summary>
    private static T Control<T>(UiScene ui, string name) where T : Component, new() =>
        ui.Element(name, new Vector2(200, 200), new Vector2(100, 60)).SceneObject.AddComponent<T>();

    [Fact]
    public void SetButton_twice_leaves_only_the_second_handler_which_gets_the_buttons_object()
    {
        using var ui = new UiScene();
        var button = Control<Button>(ui, "okButton");
        var binder = Binder(ui, ("ok", button));
        var calls = new List<string>();
        UGUITool.SetButton(binder, "ok", o => calls.Add("first " + o.Name));
        Assert.Same(button, UGUITool.SetButton(binder, "ok", o => calls.Add("second " + o.Name)));
        // The click is only queued here and reaches the button when RunInput processes it.
        ui.Input.QueueClick(new Vector2(200, 200));
        ui.RunInput();
        // The handler receives the button's scene object, so the name is okButton and not the
        // binder key "ok".
        Assert.Equal(["second okButton"], calls);
    }

    [Fact]
    public void A_missing_binder_item_returns_nil_after_two_error_level_messages()
    {
        using var ui = new UiScene();
        GameLogger.s_errorLogEnable = true;
        var binder = Binder(ui, ("label", Control<Text>(ui, "label")));
        Assert.Null(UGUITool.SetButton(binder, "missing", _ => { }));
        // "label" exists but holds a Text, and it is reported in the same way as an unknown name.
        Assert.Null(UGUITool.SetButton(binder, "label", _ => { }));
        // Each failure logs two messages, the binder's name and then the reason, so two failures
        // make four.
        Assert.Equal(["PanelBinder", "SetButton Error, obj is null: missing", "PanelBinder", "SetButton Error, obj is null: label"],
            ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void Error_level_messages_stay_silent_while_the_switch_is_off()
    {
        using var ui = new UiScene();
        // The switch is not set here, so it has to be off once the scene is built. The null result
        // does not depend on it.
        Assert.Null(UGUITool.SetText(Binder(ui), "title", "x"));
        Assert.Empty(ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void SetInputField_adds_to_the_end_edit_listeners_while_the_value_listener_is_replaced()
    {
        using var ui = new UiScene();
        var input = Control<InputField>(ui, "name");
        var binder = Binder(ui, ("name", input));
        var calls = new List<string>();
        // These listeners stand for ones already on the control before a script touches it. The
        // end-edit one survives; the value one is removed by the first SetInputFieldOnValueChange.
        input.OnEndEdit.AddListener(t => calls.Add("asset " + t));
        input.OnValueChanged.AddListener(t => calls.Add("asset value " + t));
        UGUITool.SetInputField(binder, "name", t => calls.Add("script " + t));
        UGUITool.SetInputFieldOnValueChange(binder, "name", t => calls.Add("value 1 " + t));
        UGUITool.SetInputFieldOnValueChange(binder, "name", t => calls.Add("value 2 " + t));
        // The events are raised directly, so no focus or typing is needed.
        input.OnEndEdit.Invoke("李白");
        input.OnValueChanged.Invoke("杜甫");
        Assert.Equal(["asset 李白", "script 李白", "value 2 杜甫"], calls);
    }

    [Fact]
    public void Toggles_sliders_and_dropdowns_pass_their_new_value_to_the_one_script_listener()
    {
        using var ui = new UiScene();
        var toggle = Control<Toggle>(ui, "toggle");
        var slider = Control<Slider>(ui, "slider");
        var dropdown = Control<Dropdown>(ui, "dropdown");
        dropdown.AddOptions(["a", "b", "c"]);
        var binder = Binder(ui, ("toggle", toggle), ("slider", slider), ("dropdown", dropdown));
        var calls = new List<string>();
        // SetToggle removes this listener, so "asset" must not appear in the results.
        toggle.OnValueChanged.AddListener(_ => calls.Add("asset"));
        UGUITool.SetToggle(binder, "toggle", on => calls.Add("toggle " + on));
        UGUITool.SetSlider(binder, "slider", v => calls.Add("slider " + v));
        UGUITool.SetDropDown(binder, "dropdown", i => calls.Add("dropdown " + i));

        UGUITool.SetToggleChoiceState(binder, "toggle", !toggle.IsOn);
        // Sets the value the toggle already has, which raises no event. Only the flip before it is
        // recorded, whichever state the toggle started in.
        UGUITool.SetToggleChoiceState(binder, "toggle", toggle.IsOn);
        slider.Value = 0.5f;
        // The callback gets the option's index, so the three options have to exist before this is
        // set.
        dropdown.Value = 2;
        Assert.Equal(["toggle " + toggle.IsOn, "slider 0.5", "dropdown 2"], calls);
    }

    [Fact]
    public void SetScrollRectOnValueChange_without_a_callback_only_removes_listeners()
    {
        using var ui = new UiScene();
        GameLogger.s_errorLogEnable = true;
        var scroll = Control<ScrollRect>(ui, "list");
        var binder = Binder(ui, ("list", scroll), ("label", Control<Text>(ui, "label")));
        var calls = new List<Vector2>();
        scroll.OnValueChanged.AddListener(calls.Add);
        // A null callback still clears the existing listeners, here the one that fills calls.
        UGUITool.SetScrollRectOnValueChange(binder, "list", null);
        scroll.OnValueChanged.Invoke(Vector2.One);
        Assert.Empty(calls);
        // The script callback takes x and y as two numbers instead of one vector.
        UGUITool.SetScrollRectOnValueChange(binder, "list", (x, y) => calls.Add(new Vector2(x, y)));
        scroll.OnValueChanged.Invoke(new Vector2(0.25f, 0.75f));
        Assert.Equal([new Vector2(0.25f, 0.75f)], calls);

        // The item is looked up even without a callback, and the messages tell an unknown name
        // apart from an item that has no ScrollRect.
        UGUITool.SetScrollRectOnValueChange(binder, "none", null);
        UGUITool.SetScrollRectOnValueChange(binder, "label", null);
        Assert.Equal(["SetScrollRectOnValueChange Error, obj is null: none", "SetScrollRectOnValueChange Error, scrollrect is null: label"],
            ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void Text_colour_and_size_reach_the_items()
    {
        using var ui = new UiScene();
        var text = Control<Text>(ui, "title");
        var binder = Binder(ui, ("title", text));
        Assert.Same(text, UGUITool.SetText(binder, "title", "静夜思"));
        UGUITool.SetPrefabBinderTextColor(binder, "title", 1, 0, 0, 0.5f);
        UGUITool.SetPrefabBinderUIWidthHeight(binder, "title", 300, 40);
        // The alignment is passed as an integer, the numeric value of the enum.
        UGUITool.SetTextAlignmengt(text, (int)TextAnchor.MiddleCenter);
        Assert.Equal("静夜思", text.text);
        Assert.Equal(new Engine.Color(1, 0, 0, 0.5f), text.Color);
        Assert.Equal(new Vector2(300, 40), text.RectTransform.SizeDelta);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        // This variant takes the scene object itself and finds the Text on it, without a binder.
        UGUITool.SetTextColor(text.SceneObject, 0, 1, 0, 1);
        Assert.Equal(new Engine.Color(0, 1, 0, 1), text.Color);
    }

    [Fact]
    public void Object_lookups_in_a_binder_accept_objects_and_components()
    {
        using var ui = new UiScene();
        // The message for a null item is logged at the ordinary level, so the debug switch is
        // needed here and not the error one.
        GameLogger.s_debugLogEnable = true;
        var text = Control<Text>(ui, "title");
        // "title" and "panel" lead to the same object, one through its component. That lets the
        // test switch it off by one name and on again by the other. "nothing" is a known name
        // bound to null.
        var binder = Binder(ui, ("title", text), ("panel", text.SceneObject), ("nothing", null));
        Assert.Same(text.SceneObject, UGUITool.GetGameObjectFromPrefabBinder(binder, "title"));
        Assert.Same(text.SceneObject, UGUITool.GetGameObjectFromPrefabBinder(binder, "panel"));
        Assert.Null(UGUITool.GetGameObjectFromPrefabBinder(binder, "nothing"));
        Assert.Contains("GetGameObjectFromPrefabBinder obj is null nothing", ui.Test.Messages(LogType.Log));
        UGUITool.SetPrefabBindGameObjectActive(binder, "panel", false);
        Assert.False(text.SceneObject.ActiveSelf);
        UGUITool.SetPrefabBindUICommentActive(binder, "title", true);
        Assert.True(text.SceneObject.ActiveSelf);
        UGUITool.SetPrefabBinderUIGameObjectLocalPosition(binder, "title", 5, 6, 7);
        // The anchored position has only two axes, so the z value of 7 does not show in it.
        Assert.Equal(new Vector2(5, 6), text.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void SetSoltMgrEndAction_needs_a_slot_on_the_object()
    {
        using var ui = new UiScene();
        GameLogger.s_errorLogEnable = true;
        var slot = Control<SoltMgr>(ui, "slot");
        Action<SceneObject> end = _ => { };
        UGUITool.SetSoltMgrEndAction(slot.SceneObject, end);
        // The slot must hold the very delegate that was passed in.
        Assert.Same(end, slot.endAction);
        // A null object and an object without a slot are both reported instead of throwing, each
        // with its own message.
        UGUITool.SetSoltMgrEndAction(null, end);
        UGUITool.SetSoltMgrEndAction(new SceneObject("plain", ui.Host), end);
        Assert.Equal(["UGUITool SetSoltMgrEndAction dragendObj==null", "UGUITool SetSoltMgrEndAction dragendObj.name=plain,slotmgr == null"],
            ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void A_cancelled_touch_reads_as_phase_5()
    {
        using var ui = new UiScene();
        ui.Input.TouchDown(0, new Vector2(10, 10));
        // Touch changes become readable only after a frame has been stepped.
        ui.Host.Step();
        Assert.Equal(1, UGUITool.GetTouchPhase(0));
        // The touch position is a three-part vector with z at 0.
        Assert.Equal(new Vector3(10, 10, 0), UGUITool.GetTouchPosition(0));
        ui.Input.TouchCancel(0);
        ui.Host.Step();
        Assert.Equal(5, UGUITool.GetTouchPhase(0));
    }

    [Fact]
    public void Fades_need_their_group_or_image_and_then_call_back()
    {
        using var ui = new UiScene();
        var panel = Control<CanvasGroup>(ui, "panel");
        var done = 0;
        UGUITool.DOFadeCallBack(panel.SceneObject, 0f, 0.5f, 1, () => done++);
        UGUITool.DOImageFadeCallBack(panel.SceneObject, 0f, 0.5f, 1, () => done++);
        UGUITool.DOFadeCallBack(null, 0f, 0.5f, 1, () => done++);
        UGUITool.DOImageFadeCallBack(null, 0f, 0.5f, 1, () => done++);
        // One second in steps of 0.1 is long enough for the fades on the panel to finish and call
        // back.
        ui.Host.StepSeconds(1f, 0.1f);
        // Only the two calls on the panel count. Those given null log a message and never call
        // back.
        Assert.Equal(2, done);
        Assert.Equal(0f, panel.Alpha);
        // The error switch is not turned on in this test, yet these messages are expected.
        Assert.Equal(["UGUITools.Transform is null ", "UGUITools.DOImageFadeCallBack is null"], ui.Test.Messages(LogType.Error));
        // An object without a CanvasGroup is reported by name, unlike a null object.
        var bare = new SceneObject("bare", ui.Host);
        UGUITool.DOFadeCallBack(bare, 0f, 0.5f, 1, () => done++);
        Assert.Contains("UGUITools.CanvasGroup is null (bare)", ui.Test.Messages(LogType.Error));
    }
}
