/*
 * Runs UGUITool through Lua scripts, so that argument conversion, callbacks and multiple return
 * values are tested along with the operations. The constructor takes the Lua state that belongs to
 * the scene's host and publishes a PrefabBinder as the global "binder". A test then places scene
 * objects in Lua globals, runs a script, and drives input or the virtual clock by stepping the
 * host. Results come back as the script's return values, as changes to scene objects, or as logged
 * errors. Lua numbers arrive as doubles, which is why expected values are written as 5.0 or cast.
 */
using System.Numerics;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.UI;
using PoemHost.Host.UI;
using PoemHost.Host.Web;
using PoemHost.Lua;

namespace PoemHost.Host.Tests.LuaHost;

/// <summary>The toolkit as the scripts call it: through the Lua bindings of a real LuaJIT state.</summary>
public sealed class UGUIToolFromLuaTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly LuaState _lua;
    private readonly PrefabBinder _binder;

    public UGUIToolFromLuaTests()
    {
        _lua = LuaManager.GetInstance(_ui.Host).GetState()!;
        _binder = new SceneObject("LessonBinder", _ui.Host).AddComponent<PrefabBinder>();
        // Scripts look controls up through this global, so it must be set before a test runs Lua
        // code that names "binder".
        _lua["binder"] = _binder;
    }

    public void Dispose()
    {
        // The manager is found through the host, so the Lua state is closed while the scene still
        // exists, and the scene is disposed after it.
        LuaManager.GetInstance(_ui.Host).Close();
        _ui.Dispose();
    }

    /// <summary>
    /// Creates an element and registers its component in the binder under the element's own name. A
    /// script can therefore find the control by the same string that the handler later sees as
    /// go.Name.
    /// </summary>
    private T Control<T>(string name, Vector2 at) where T : Component, new()
    {
        var c = _ui.Element(name, at, new Vector2(100, 60)).SceneObject.AddComponent<T>();
        _binder.Add(name, c);
        return c;
    }

    [Fact]
    public void SetButton_twice_calls_only_the_second_handler_with_the_buttons_object()
    {
        Control<Button>("startButton", new Vector2(200, 200));
        _lua.DoString("""
            clicks = {}
            UGUITool.SetButton(binder, "startButton", function(go) clicks[#clicks + 1] = "first " .. go.Name end)
            UGUITool.SetButton(binder, "startButton", function(go) clicks[#clicks + 1] = "second " .. go.Name end)
            """);
        // The click lands on the position given to the button above, so it hits the button. Queued
        // input has no effect until RunInput processes it.
        _ui.Input.QueueClick(new Vector2(200, 200));
        _ui.RunInput();
        // If SetButton added handlers instead of replacing them, the joined text would also
        // contain "first startButton".
        Assert.Equal(["second startButton"], _lua.DoString("return table.concat(clicks, ',')"));
    }

    [Fact]
    public void A_missing_binder_item_gives_nil_after_two_error_level_messages()
    {
        // The flag is static and so shared between tests; setting it here keeps the expected error
        // messages independent of what ran before.
        GameLogger.s_errorLogEnable = true;
        var result = _lua.DoString("return UGUITool.SetButton(binder, 'noSuchButton', function() end) == nil");
        Assert.Equal([true], result);
        // The miss is reported twice: one message is the name of the binder's scene object, the
        // other comes from SetButton and names the missing item.
        Assert.Equal(["LessonBinder", "SetButton Error, obj is null: noSuchButton"], _ui.Test.Messages(LogType.Error));
    }

    /// <summary>
    /// The tree is root → [first → [B], B]. A depth-first search meets the nested B before the
    /// direct one, while a breadth-first search would return the direct child, whose parent is
    /// root. The parent's name therefore tells which B was found.
    /// </summary>
    [Fact]
    public void GetChildTransform_finds_a_grandchild_of_the_first_child_before_a_later_direct_child()
    {
        var root = new SceneObject("root", _ui.Host);
        var first = new SceneObject("first", _ui.Host);
        first.Transform.SetParent(root.Transform);
        var deep = new SceneObject("B", _ui.Host);
        deep.Transform.SetParent(first.Transform);
        new SceneObject("B", _ui.Host).Transform.SetParent(root.Transform);
        _lua["root"] = root.Transform;
        Assert.Equal(["first"], _lua.DoString("return UGUITool.GetChildTransform('B', root).Parent.SceneObject.Name"));
    }

    /// <summary>
    /// Plain Chinese text and ASCII punctuation must pass unchanged. The emoji is a surrogate pair
    /// in a .NET string, so both halves have to go or a broken character would remain. Line breaks
    /// are dropped as well: the "\r\n" case comes back as one line.
    /// </summary>
    [Theory]
    [InlineData("春眠不觉晓", "春眠不觉晓")]
    [InlineData("Hello, poem!", "Hello, poem!")]
    [InlineData("床前😀明月光", "床前明月光")]
    [InlineData("举头\r\n望明月", "举头望明月")]
    public void FilterEmoji_from_a_script(string input, string expected)
    {
        _lua["input"] = input;
        Assert.Equal([expected], _lua.DoString("return UGUITool.FilterEmoji(input)"));
    }

    [Fact]
    public void A_cancelled_touch_is_phase_5_for_the_script()
    {
        _ui.Input.TouchDown(0, new Vector2(10, 10));
        // The touch gets a frame of its own before it is cancelled, so the phase read afterwards
        // belongs to the cancellation and not to the touch's beginning.
        _ui.Host.Step();
        _ui.Input.TouchCancel(0);
        _ui.Host.Step();
        Assert.Equal([5.0], _lua.DoString("return UGUITool.GetTouchPhase(0)"));
    }

    [Fact]
    public void A_drop_of_an_unlisted_id_sends_the_item_home_and_skips_the_scripts_end_action()
    {
        var slot = _ui.Element("slot", new Vector2(600, 100), new Vector2(100, 100)).SceneObject.AddComponent<SoltMgr>();
        // The slot accepts the ids in this list. The item starts with id 2, which is not in it, so
        // the first drop is refused.
        slot.ids.Add(1);
        var item = _ui.Element("word", new Vector2(100, 100), new Vector2(100, 100)).SceneObject.AddComponent<DragAndDrop>();
        item.id = 2;
        _ui.Host.Step();
        // The home position is read after one frame has run, and the refused drop is later
        // compared with it exactly.
        var start = item.Transform.Position;
        _lua["slotObj"] = slot.SceneObject;
        _lua.DoString("""
            dropped = "none"
            UGUITool.SetSoltMgrEndAction(slotObj, function(go) dropped = go.Name end)
            """);
        _ui.Input.QueueMouseDrag(Engine.Input.ScriptedInput.Line(new Vector2(100, 100), new Vector2(600, 100), 4));
        _ui.RunInput();
        // The refused drop must leave the script's variable at its initial value, which shows that
        // the end action was not called at all.
        Assert.Equal(["none"], _lua.DoString("return dropped"));
        Assert.Equal(start, item.Transform.Position);

        // With a listed id the same drag now succeeds. It can start from (100, 100) again because
        // the refused drop returned the item there. The handler set earlier is still attached and
        // receives the dragged item, not the slot.
        item.id = 1;
        _ui.Input.QueueMouseDrag(Engine.Input.ScriptedInput.Line(new Vector2(100, 100), new Vector2(600, 100), 4));
        _ui.RunInput();
        Assert.Equal(["word"], _lua.DoString("return dropped"));
    }

    [Fact]
    public void A_photo_over_the_limit_reaches_the_script_without_a_sprite()
    {
        var picker = new ScriptedPhotoPicker(_ui.Host);
        PlatformServices.Of(_ui.Host).PhotoPicker = picker;
        var path = Path.Combine(_ui.Host.Application.PersistentDataPath, "photo.jpg");
        // The file is 3 * 1024 * 1024 = 3145728 bytes against a limit of 2097152 passed by the
        // script. Its content is just zero bytes, since the size alone should decide the outcome.
        File.WriteAllBytes(path, new byte[3 * 1024 * 1024]);
        picker.Answers.Enqueue(path);
        _lua.DoString("""
            UGUITool.SelectHeadIconFromAlbum(function(sprite, size) gotSprite = sprite ~= nil; gotSize = size end, 2 * 1024 * 1024)
            """);
        // The picker's queued answer reaches the script during a host step, so the globals are
        // read after this call.
        _ui.Host.Step();
        // The callback still runs for an oversized photo: the sprite is nil, but the real size is
        // passed so that the script can tell why.
        Assert.Equal([false, 3.0 * 1024 * 1024], _lua.DoString("return gotSprite, gotSize"));
    }

    [Fact]
    public void Tweens_started_by_a_script_follow_the_virtual_clock_and_call_back()
    {
        var panel = _ui.Element("panel", new Vector2(500, 250), new Vector2(200, 200)).SceneObject;
        _lua["panel"] = panel;
        _lua.DoString("""
            events = {}
            UGUITool.DGLocalMoveCallBack(panel, 100, 0, 0, 1, 1, function() events[#events + 1] = "moved" end)
            UGUITool.TweenTo(0, 10, 0.5, function(v) last = v end, function() events[#events + 1] = "counted" end)
            """);
        // After 0.5 seconds the counter has completed its 0.5-second run and reported its final
        // value of 10, while the one-second move is about halfway and has not called back.
        _ui.Host.StepSeconds(0.5f, 0.1f);
        Assert.Equal([10.0, "counted"], _lua.DoString("return last, table.concat(events, ',')"));
        // The clock now stands at 1.1 seconds, past the end of the move. The move was started
        // first but finishes second, hence "counted,moved".
        _ui.Host.StepSeconds(0.6f, 0.1f);
        Assert.Equal(["counted,moved"], _lua.DoString("return table.concat(events, ',')"));
        Assert.Equal(100f, panel.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_killed_tween_from_a_script_stops_where_it_is()
    {
        var panel = new SceneObject("panel", _ui.Host);
        _lua["panel"] = panel;
        _lua.DoString("UGUITool.DGLocalMoveCallBack(panel, 10, 0, 0, 1, 1, function() done = true end)");
        _ui.Host.StepSeconds(0.5f, 0.1f);
        // The tween was started on the scene object but is killed through its Transform, so both
        // must lead to the same tween target.
        _lua.DoString("UGUITool.DOKill(panel.Transform)");
        _ui.Host.StepSeconds(1f, 0.1f);
        // A killed tween does not run its completion callback, so the global was never assigned
        // and Lua's nil comes back as null.
        Assert.Equal([null], _lua.DoString("return done"));
        // Halfway through a one-second move to 10 gives 5. The further second of stepping must not
        // change it, neither by continuing the tween nor by jumping to its end.
        Assert.Equal(5f, panel.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_callback_tween_without_its_callback_is_a_script_error()
    {
        _lua["panel"] = new SceneObject("panel", _ui.Host);
        // The missing callback is rejected during the call itself, so the script fails at the line
        // that made the mistake; no host step is needed to see it.
        Assert.Throws<LuaException>(() => _lua.DoString("UGUITool.DGMoveCallBack(panel, 1, 1, 1, 1, 1, nil)"));
    }

    /// <summary>
    /// The channel is a string and must match "1" as a whole. "10" is a useful negative case
    /// because a prefix comparison would accept it.
    /// </summary>
    [Theory]
    [InlineData("10", false)]
    [InlineData("1", true)]
    public void The_back_key_callback_is_kept_only_on_channel_1(string channel, bool kept)
    {
        _lua["channel"] = channel;
        _lua.DoString("""
            AppConst.channelId = channel
            UGUITool.SetAndroidEscapCallBack(function() backPressed = true end)
            """);
        var callback = HTTPRequestMgr.Instance.androidEscapDownCallBack;
        Assert.Equal(kept, callback is not null);
        // On the other channel the callback is null and nothing is invoked, so backPressed stays
        // unassigned and is returned as null instead of false.
        callback?.Invoke();
        Assert.Equal([kept ? true : null], _lua.DoString("return backPressed"));
    }

    [Fact]
    public void Tables_of_points_become_vectors_or_nil_at_the_first_bad_element()
    {
        // Plain tables with x, y and z can be mixed with Vector3 values. The result has length 2
        // and is indexed from 1 in Lua, so points[2] is the second vector and its y is 5.
        Assert.Equal([2.0, 5.0], _lua.DoString("""
            local points = UGUITool.TableToVector3Array({ { x = 1, y = 2, z = 3 }, Vector3.New(4, 5, 6) })
            return #points, points[2].y
            """));
        // One bad element discards the whole result, including the valid vector before it.
        // DOPathFromLua treats bad items differently: it logs them and carries on with the rest.
        Assert.Equal([true], _lua.DoString("return UGUITool.TableToVector3Array({ Vector3.New(1, 1, 1), 'oops' }) == nil"));
        Assert.Equal([true], _lua.DoString("return UGUITool.TableToVector3Array(nil) == nil"));
        Assert.Equal(["Invalid element in LuaTable: oops", "LuaTable is null"], _ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void A_path_from_a_script_skips_bad_items_and_stays_for_replay()
    {
        var walker = new SceneObject("walker", _ui.Host);
        _lua["walker"] = walker.Transform;
        _lua.DoString("path = UGUITool.DOPathFromLua(walker, { Vector3.New(10, 0, 0), 'bad', Vector3.New(10, 10, 0) }, 2, 0)");
        _ui.Host.StepSeconds(1.5f, 0.1f);
        // Without the bad item the path runs from the origin to (10, 0, 0) and on to (10, 10, 0),
        // a length of 20 in 2 seconds. After 1.5 seconds the walker has covered 15: the whole
        // first leg and half of the second.
        Assert.Equal(new Vector3(10, 5, 0), walker.Transform.Position);
        _ui.Host.StepSeconds(1f, 0.1f);
        Assert.Equal(["Invalid item in LuaTable: bad"], _ui.Test.Messages(LogType.Error));
        // The clock is now at 2.5 seconds, beyond the path's duration, yet the tween must still be
        // active so that a script can replay it.
        Assert.Equal([true], _lua.DoString("return path.IsActive"));
    }

    /// <summary>
    /// Names are looked up by their exact spelling, so renaming a toolkit method, even to correct
    /// its spelling, fails here just as it would break scripts that call it.
    /// </summary>
    [Theory]
    [InlineData("SetText SetTextAlignmengt SetPrefabBinderTextColor SetTextColor SetUIWidthHeight SetPrefabBinderUIWidthHeight SetImageGrayScale SetLayoutImmediatelyFitter SetScrollRectBottom")]
    [InlineData("SetButton SetGameObjectButton SetInputField SetInputFieldOnValueChange SetDropDown SetToggle SetToggleChoiceState SetSlider SetScrollRectOnValueChange SetSoltMgrEndAction SetAndroidEscapCallBack")]
    [InlineData("GetGameObjectFromPrefabBinder SetActiveSelf SetPrefabBindGameObjectActive SetPrefabBindUICommentActive GetActive GetTypeName GetRoot GetChildTransform GetChildByName FindChild GetChildByIndex GetComponent SetLayer Destroy SetParent IsNull")]
    [InlineData("SetPrefabBinderGameObjectLocalPosition SetPrefabBinderUIGameObjectLocalPosition SetPrefabBinderTransformLocalPosition SetLocalPosition SetLocalRotation SetLocalScale")]
    [InlineData("DGMove DGMoveX DGMoveY DGMoveZ DGLocalMove DGLocalMoveX DGLocalMoveY DGLocalMoveZ DGMoveCallBack DGLocalMoveCallBack DOScaleCallBack DOScale DOScaleSimple DOFadeCallBack DOImageFadeCallBack DOKill DOAnchoredPos DOAnchoredPosFull DOMoveWithTrans DOSizeDelta DGShakePosition DOLocalPath DOPathFromLua TweenTo DOText")]
    [InlineData("TableToVector3Array GetByteArrayByStringBase64 GetStringBase64ByByteArray GetSpriteByteArray GetByteArrayLength IsPointInRectTransform ScreenPointToLocalPointInRectangle GetTouchPosition GetTouchPhase GetRigidbodyType2D RandomInt FilterEmoji FilterEmojiForLua")]
    [InlineData("SetOrientationLandscape SetOrientationPortrait Vibrate OpenURL GetVersion QuitApp SelectHeadIconFromAlbum PlayDragonBonesAnimation RegisterWeChatApp")]
    public void Every_operation_is_reachable_by_its_own_name(string names)
    {
        _lua["names"] = names;
        // Splits the list on whitespace and collects the names that are not functions on UGUITool.
        // An empty string means none is missing; otherwise the failure shows the missing names
        // themselves.
        var missing = _lua.DoString("""
            local missing = {}
            for name in names:gmatch("%S+") do
              if type(UGUITool[name]) ~= "function" then missing[#missing + 1] = name end
            end
            return table.concat(missing, " ")
            """);
        Assert.Equal([""], missing);
    }

    /// <summary>
    /// The box is centred on (200, 100), and local coordinates are measured from that centre. Thus
    /// (230, 120) becomes (30, 20), and (150, 50), the lower-left corner, becomes (-50, -50).
    /// </summary>
    [Theory]
    [InlineData(230, 120, 30, 20)]
    [InlineData(150, 50, -50, -50)]
    public void A_screen_point_converts_to_the_rectangles_local_space_with_its_success_flag(float sx, float sy, float lx, float ly)
    {
        _lua["box"] = _ui.Element("box", new Vector2(200, 100), new Vector2(100, 100)).RectTransform;
        // An orthographic camera framing its target one world unit per pixel, lower-left at the origin.
        var camera = new SceneObject("camera", _ui.Host).AddComponent<Camera>();
        // Orthographic size is half the visible height, so half the pixel height makes one world
        // unit cover one pixel.
        camera.OrthographicSize = camera.PixelHeight / 2f;
        camera.Transform.Position = new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, -10);
        _lua["camera"] = camera;
        _lua["sx"] = sx;
        _lua["sy"] = sy;
        // The C# out parameter is not passed from Lua; it comes back as a second return value
        // after the point.
        var r = _lua.DoString("local p, ok = UGUITool.ScreenPointToLocalPointInRectangle(box, Vector2.New(sx, sy), camera) return p.x, p.y, ok");
        Assert.Equal(new object?[] { (double)lx, (double)ly, true }, r);
    }

    [Fact]
    public void A_screen_point_without_a_camera_gives_zero_and_failure()
    {
        _lua["box"] = _ui.Element("box", new Vector2(200, 100), new Vector2(100, 100)).RectTransform;
        var r = _lua.DoString("local p, ok = UGUITool.ScreenPointToLocalPointInRectangle(box, Vector2.New(230, 120), nil) return p.x, p.y, ok");
        // Zero is also a valid local point, namely the centre of the box, so a script has to check
        // the flag to recognise a failure.
        Assert.Equal(new object?[] { 0.0, 0.0, false }, r);
        Assert.Equal(["Camera is null."], _ui.Test.Messages(LogType.Error));
    }

    [Fact]
    public void A_script_sets_the_drag_callbacks_of_an_item()
    {
        var item = _ui.Element("word", new Vector2(100, 100), new Vector2(100, 100)).SceneObject.AddComponent<DragAndDrop>();
        _lua["item"] = item;
        _lua.DoString("""
            calls = ""
            item.beginAction = function() calls = calls .. "b" end
            item.endAction = function() calls = calls .. "e" end
            item.id = 3
            """);
        _ui.Host.Step();
        _ui.Input.QueueMouseDrag(Engine.Input.ScriptedInput.Line(new Vector2(100, 100), new Vector2(300, 100), 3));
        _ui.RunInput();
        Assert.Equal(3, item.id);
        // There is no slot in this scene, and the item's own end action still runs when the drag
        // is released. "be" means one begin followed by one end.
        Assert.Equal(["be"], _lua.DoString("return calls"));
    }
}
