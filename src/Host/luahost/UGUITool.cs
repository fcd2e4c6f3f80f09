/*
 * Gives scripts static operations on UI controls, scene objects, tweens, input and device
 * services. An operation first resolves its element: binder names go through Item or
 * ItemTransform, and many of the tween methods go through TransformOf, which also logs a null or
 * destroyed object. It then writes a property, swaps a listener or starts a tween, whose target
 * transform is what a later kill looks for. Device and store calls go through Platform, which
 * needs an engine host on the calling thread. Nothing is remembered here between calls: the
 * effects live in the components, the tween manager and the platform services.
 */
using System.Globalization;
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Tweening;
using PoemHost.Engine.UI;
using PoemHost.Host.Anim;
using PoemHost.Host.Core;
using PoemHost.Host.UI;
using PoemHost.Host.Web;
using PoemHost.Lua;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// The scripts' UI toolkit: look an element up (in a binder by name, or on a given object), check
/// it, then set a property, attach a callback or start a tween. A missing element is reported
/// with the operation's fixed message and the operation returns; nothing is raised for it.
/// </summary>
[ScriptVisible]
public static class UGUITool
{
    /// <summary>Kept for scripts that read it; the filter uses <see cref="EmojiFilter.Pattern"/>.</summary>
    public static readonly string[] _emojiPatten = ["\\p{Co}", "\\p{Cn}", "[\\u2702-\\u27B0]"];

    // The platform's default JPEG quality.
    private const int JpegQuality = 75;

    // ---- text, colour, size ----

    public static Text? SetText(PrefabBinder? binder, string name, string text)
    {
        // Item gives null for a null binder, for an unknown name and for an item that is not a
        // Text, so all three cases end in this one message.
        if (Item<Text>(binder, name) is not { } item)
        {
            GameLogger.LogError("SetText Error, obj is null: " + name);
            return null;
        }
        item.text = text;
        return item;
    }

    /// <summary>
    /// The number must be that of a TextAnchor member, since the cast does not check it. A null
    /// text is skipped without a log entry.
    /// </summary>
    public static void SetTextAlignmengt(Text? text, int alignment)
    {
        if (text is not null) text.Alignment = (TextAnchor)alignment;
    }

    /// <summary>
    /// Accepts any item that is a Graphic, a wider match than the Text that SetTextColor looks for
    /// on a scene object. Both log under the same prefix; "obj is null" marks this method.
    /// </summary>
    public static void SetPrefabBinderTextColor(PrefabBinder? binder, string name, float r, float g, float b, float a)
    {
        if (Item<Graphic>(binder, name) is not { } item)
        {
            GameLogger.LogError("SetTextColor Error, obj is null: " + name);
            return;
        }
        item.Color = new Color(r, g, b, a);
    }

    public static void SetTextColor(SceneObject? gb, float r, float g, float b, float a)
    {
        if (gb is null)
        {
            GameLogger.LogError("SetTextColor Error, gb is null: ");
            return;
        }
        if (gb.GetComponent<Text>() is not { } text)
        {
            GameLogger.LogError("SetTextColor Error, text is null: " + gb.Name);
            return;
        }
        text.Color = new Color(r, g, b, a);
    }

    public static void SetUIWidthHeight(SceneObject? gb, float w, float h)
    {
        if (gb is null)
        {
            GameLogger.LogError("SetUIWidthHeight gb is null");
            return;
        }
        // An object can exist and still have a plain transform, which has no size to set; the
        // separate message tells this case from a null object.
        if (gb.Transform is not RectTransform rect)
        {
            GameLogger.LogError("SetUIWidthHeight gbrect is null");
            return;
        }
        rect.SizeDelta = new Vector2(w, h);
    }

    public static void SetPrefabBinderUIWidthHeight(PrefabBinder? binder, string name, float w, float h)
    {
        // ItemTransform accepts a bound scene object as well as a bound component. The type
        // pattern then also turns away a transform that is not a rectangle, under the same message
        // as a missing item.
        if (ItemTransform(binder, name) is not RectTransform rect)
        {
            GameLogger.LogError("SetPrefabBinderUIWidthHeight Error, obj is null: " + name);
            return;
        }
        rect.SizeDelta = new Vector2(w, h);
    }

    public static void SetImageGrayScale(SceneObject? gb, float value)
    {
        if (gb is null)
        {
            Log.Error("SetImageGrayScale obj == null");
            return;
        }
        if (gb.GetComponent<Engine.UI.Image>() is not { } image)
        {
            Log.Error("SetImageGrayScale curimage == null");
            return;
        }
        // Our gray shader is the grayscale effect; its strength is the gray amount.
        var material = new Material(image.MaterialForRendering) { Effect = RenderEffect.Grayscale, Strength = Math.Clamp(value, 0f, 1f) };
        // The property gets the raw value while Strength was clamped to the range 0 to 1: a value
        // of 1.5 gives Strength 1 and _GrayScale 1.5.
        material.SetFloat("_GrayScale", value);
        // The image gets a new material built from the one it renders with, so the gray setting is
        // not written into the source material, which other images may use. Each call builds
        // another one.
        image.Material = material;
    }

    public static void SetLayoutImmediatelyFitter(SceneObject? gb)
    {
        if (gb is null) return;
        if (gb.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            // Width is fitted before height because the height can depend on the width, as it does
            // for wrapped text.
            fitter.SetLayoutHorizontal();
            fitter.SetLayoutVertical();
        }
        else Log.Warning("SetImageGSetLayoutImmediatelyFitter contentSizeFitter == null");
        // Runs with or without a fitter, since a missing fitter only logs a warning. It comes
        // after the fitter so that the rebuild starts from the fitted size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(gb.EnsureRectTransform());
        // Places the children once more after the rebuild, again width before height. An object
        // without a layout group just skips this step.
        if (gb.GetComponent<ILayoutGroup>() is { } group)
        {
            group.SetLayoutHorizontal();
            group.SetLayoutVertical();
        }
    }

    public static void SetScrollRectBottom(SceneObject? gb)
    {
        // One test covers both a null object and an object without a ScrollRect.
        if (gb?.GetComponent<ScrollRect>() is not { } scroll)
        {
            GameLogger.LogError("SetScrollRectBottom scrollRect=null");
            return;
        }
        // The normalized position runs from 0 at the bottom to 1 at the top.
        scroll.VerticalNormalizedPosition = 0f;
    }

    // ---- controls and callbacks ----

    /// <summary>Replaces every click listener of the binder's button by one that passes the button's object to <paramref name="onClick"/>.</summary>
    public static Button? SetButton(PrefabBinder? binder, string name, Action<SceneObject>? onClick)
    {
        if (Item<Button>(binder, name) is not { } button)
        {
            // The next message carries only the item's name, so the binder is logged first, as
            // "null" when there is none. This shows whether the binder or the entry is missing.
            GameLogger.LogError(binder is null ? "null" : binder.Name);
            GameLogger.LogError("SetButton Error, obj is null: " + name);
            return null;
        }
        return ReplaceClick(button, onClick);
    }

    /// <summary>
    /// Does the same as SetButton for a button that sits on a known object. A null object and an
    /// object without a Button share one message; for a null object the name at its end is blank.
    /// </summary>
    public static Button? SetGameObjectButton(SceneObject? gb, Action<SceneObject>? onClick)
    {
        if (gb?.GetComponent<Button>() is not { } button)
        {
            GameLogger.LogError("SetGameObjectButton Error, btn is null: " + gb?.Name);
            return null;
        }
        return ReplaceClick(button, onClick);
    }

    /// <summary>
    /// Clears before adding, so that binding a button again does not make one click run several
    /// callbacks. The listener is added even for a null onClick and then does nothing, so passing
    /// null is a way to switch off earlier callbacks.
    /// </summary>
    private static Button ReplaceClick(Button button, Action<SceneObject>? onClick)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => onClick?.Invoke(button.SceneObject));
        return button;
    }

    /// <summary>Adds an end-of-edit listener; earlier listeners stay (the one control operation that does not replace).</summary>
    public static InputField? SetInputField(PrefabBinder? binder, string name, Action<string>? callback)
    {
        if (Item<InputField>(binder, name) is not { } input)
        {
            GameLogger.LogError("SetInputField Error, obj is null: " + name);
            return null;
        }
        // Each call adds a new lambda, so calling this twice with the same callback runs it twice
        // per finished edit. Bind once per input field, or clear the event elsewhere first.
        input.OnEndEdit.AddListener(text => callback?.Invoke(text));
        return input;
    }

    public static InputField? SetInputFieldOnValueChange(PrefabBinder? binder, string name, Action<string>? callback)
    {
        if (Item<InputField>(binder, name) is not { } input)
        {
            GameLogger.LogError("SetInputField Error, obj is null: " + name);
            return null;
        }
        // Only the value-changed listeners are cleared; those that SetInputField added for the end
        // of an edit belong to another event and stay.
        input.OnValueChanged.RemoveAllListeners();
        input.OnValueChanged.AddListener(text => callback?.Invoke(text));
        return input;
    }

    /// <summary>
    /// Listeners are cleared before the new one is added, so a repeated bind does not stack
    /// callbacks. With a null callback the control keeps one listener that does nothing. SetToggle
    /// and SetSlider follow the same steps with a bool and a float in place of the index.
    /// </summary>
    public static Dropdown? SetDropDown(PrefabBinder? binder, string name, Action<int>? callback)
    {
        if (Item<Dropdown>(binder, name) is not { } dropdown)
        {
            GameLogger.LogError("SetDropDown Error, obj is null: " + name);
            return null;
        }
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(index => callback?.Invoke(index));
        return dropdown;
    }

    public static Toggle? SetToggle(PrefabBinder? binder, string name, Action<bool>? callback)
    {
        if (Item<Toggle>(binder, name) is not { } toggle)
        {
            GameLogger.LogError("SetToggle Error, obj is null: " + name);
            return null;
        }
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(on => callback?.Invoke(on));
        return toggle;
    }

    /// <summary>
    /// Changes only the state; the listener attached through SetToggle stays in place.
    /// </summary>
    public static Toggle? SetToggleChoiceState(PrefabBinder? binder, string name, bool isOn)
    {
        if (Item<Toggle>(binder, name) is not { } toggle)
        {
            GameLogger.LogError("SetToggle Error, obj is null: " + name);
            return null;
        }
        toggle.IsOn = isOn;
        return toggle;
    }

    public static Slider? SetSlider(PrefabBinder? binder, string name, Action<float>? callback)
    {
        if (Item<Slider>(binder, name) is not { } slider)
        {
            GameLogger.LogError("SetSlider Error, obj is null: " + name);
            return null;
        }
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value => callback?.Invoke(value));
        return slider;
    }

    public static void SetScrollRectOnValueChange(PrefabBinder? binder, string name, Action<float, float>? callback)
    {
        // The item is fetched untyped first, so that a missing entry and an entry that is not a
        // ScrollRect get different messages.
        var item = binder?.GetObj(name);
        if (item is null)
        {
            GameLogger.LogError("SetScrollRectOnValueChange Error, obj is null: " + name);
            return;
        }
        if (item is not ScrollRect scroll)
        {
            GameLogger.LogError("SetScrollRectOnValueChange Error, scrollrect is null: " + name);
            return;
        }
        scroll.OnValueChanged.RemoveAllListeners();
        // The scroll position arrives as one vector and is passed on as two numbers. A null
        // callback leaves the control with no listener at all, where the other setters add one
        // that does nothing.
        if (callback is not null) scroll.OnValueChanged.AddListener(p => callback(p.X, p.Y));
    }

    public static void SetSoltMgrEndAction(SceneObject? dragendObj, Action<SceneObject>? callback)
    {
        if (dragendObj is null)
        {
            GameLogger.LogError("UGUITool SetSoltMgrEndAction dragendObj==null");
            return;
        }
        if (dragendObj.GetComponent<SoltMgr>() is not { } slot)
        {
            GameLogger.LogError("UGUITool SetSoltMgrEndAction dragendObj.name=" + dragendObj.Name + ",slotmgr == null");
            return;
        }
        // Assigned, not added: the slot holds one end action at a time, and null clears it.
        slot.endAction = callback;
    }

    /// <summary>The back-key callback: only the channel "1" build hands it to the HTTP manager; other channels ignore it.</summary>
    public static void SetAndroidEscapCallBack(Action? callBack)
    {
        if (AppConst.channelId != "1") return;
        HTTPRequestMgr.Instance.androidEscapDownCallBack = callBack;
    }

    // ---- binder items ----

    public static SceneObject? GetGameObjectFromPrefabBinder(PrefabBinder? binder, string name)
    {
        // A bound component resolves to the object it sits on. A null binder, an unknown name and
        // an item of another kind all reach the default case, which logs a plain message and not
        // an error.
        switch (binder?.GetObj(name))
        {
            case SceneObject gb: return gb;
            case Component c: return c.SceneObject;
            default:
                GameLogger.Log("GetGameObjectFromPrefabBinder obj is null " + name);
                return null;
        }
    }

    /// <summary>
    /// Works only when the scene object itself is bound under the name. For an entry that is a
    /// component, SetPrefabBindUICommentActive is the matching call.
    /// </summary>
    public static void SetPrefabBindGameObjectActive(PrefabBinder? binder, string name, bool active)
    {
        if (binder?.GetObj<SceneObject>(name) is not { } gb)
        {
            GameLogger.LogError("SetPrefabBindGameObjectActive Error, obj is null: " + name);
            return;
        }
        gb.SetActive(active);
    }

    public static void SetPrefabBindUICommentActive(PrefabBinder? binder, string name, bool active)
    {
        if (binder?.GetObj<Component>(name) is not { } component)
        {
            GameLogger.LogError("SetPrefabBindUICommentActive Error, obj is null: " + name);
            return;
        }
        // Switches the whole object that owns the component, so its other components and its
        // children go on or off with it.
        component.SceneObject.SetActive(active);
    }

    /// <summary>
    /// Writes the local position whatever kind of transform it finds. The two methods after it
    /// differ in this: one writes the anchored position, the other picks by the type of the
    /// transform.
    /// </summary>
    public static void SetPrefabBinderGameObjectLocalPosition(PrefabBinder? binder, string name, float x, float y, float z)
    {
        if (ItemTransform(binder, name) is not { } t)
        {
            GameLogger.LogError("SetPrefabBinderGameObjectLocalPosition Error, obj is null: " + name);
            return;
        }
        t.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetPrefabBinderUIGameObjectLocalPosition(PrefabBinder? binder, string name, float x, float y, float z)
    {
        if (ItemTransform(binder, name) is not { } t)
        {
            GameLogger.LogError("SetPrefabBinderGameObjectLocalPosition Error, obj is null: " + name);
            return;
        }
        // The anchored position has two axes, so z plays no part. EnsureRectTransform is asked for
        // the rectangle, so the item's transform need not be tested for its type first.
        t.SceneObject.EnsureRectTransform().AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Leaves the choice between anchored and local position to SetUIOrLocalPosition. Unlike
    /// SetLocalPosition, it does not kill tweens that are running on the transform.
    /// </summary>
    public static void SetPrefabBinderTransformLocalPosition(PrefabBinder? binder, string name, float x, float y, float z)
    {
        if (ItemTransform(binder, name) is not { } t)
        {
            GameLogger.LogError("SetPrefabBinderGameObjectLocalPosition Error, obj is null: " + name);
            return;
        }
        SetUIOrLocalPosition(t, x, y, z);
    }

    /// <summary>The binder's item when it is a <typeparamref name="T"/>, else null.</summary>
    private static T? Item<T>(PrefabBinder? binder, string name) where T : class => binder?.GetObj(name) as T;

    /// <summary>
    /// Null stands for a null binder, an unknown name and an item that is neither a scene object
    /// nor a component; callers cannot tell these apart.
    /// </summary>
    private static Transform? ItemTransform(PrefabBinder? binder, string name) => binder?.GetObj(name) switch
    {
        SceneObject gb => gb.Transform,
        Component c => c.Transform,
        _ => null,
    };


    // ---- scene objects, lookup and activity ----

    public static void SetActiveSelf(SceneObject? gb, bool active)
    {
        // ActiveSelf is the object's own flag, not its visibility: an object that is on under an
        // inactive parent already counts as active, and asking for true again does nothing.
        if (gb is null || gb.ActiveSelf == active) return;
        gb.SetActive(active);
    }

    /// <summary>
    /// True only for a live, enabled component on an object whose parents are active too. The test
    /// for destruction comes before the other reads, because a script can still hold a component
    /// after its end.
    /// </summary>
    public static bool GetActive(Component? component) =>
        component is not null && !component.IsDestroyed && component.Enabled && component.SceneObject.ActiveInHierarchy;

    public static string GetTypeName(object? obj)
    {
        if (obj is null) return "Null";
        var type = obj.GetType();
        // Scripts compare short engine type names ("Button", "SceneObject"); other types keep their full name.
        return type.Namespace?.StartsWith("PoemHost", StringComparison.Ordinal) == true ? StripUI(type.Name) : type.FullName ?? type.Name;

        // The prefix goes only when a capital letter follows it: "UIButton" becomes "Button",
        // while "UI" and "UIx" stay as they are.
        static string StripUI(string name) => name.StartsWith("UI", StringComparison.Ordinal) && name.Length > 2 && char.IsUpper(name[2]) ? name[2..] : name;
    }

    public static SceneObject? GetRoot(SceneObject? gb) => gb?.Transform.Root.SceneObject;

    /// <summary>Depth first: each child in order, then that child's subtree, before the next sibling.</summary>
    public static Transform? GetChildTransform(string childName, Transform? parent)
    {
        if (parent is null) return null;
        // The starting transform's own name is not compared. With children A and X, where A holds
        // another X, the X inside A is returned, because A's subtree is finished before the second
        // child is reached. Names must match exactly, including case.
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == childName) return child;
            var found = GetChildTransform(childName, child);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Searches the whole subtree for a bare name and returns the first match in
    /// GetChildTransform's order, so names should be unique under the object. FindChild hands a
    /// path to Transform.Find instead.
    /// </summary>
    public static SceneObject? GetChildByName(string name, SceneObject? gb)
    {
        if (gb is null)
        {
            Log.Error(Format("{0} parent is null", name));
            return null;
        }
        var child = GetChildTransform(name, gb.Transform);
        if (child is null)
        {
            Log.Error(Format("{0} can't find {1}", gb.Name, name));
            return null;
        }
        return child.SceneObject;
    }

    /// <summary>
    /// The two FindChild overloads differ in more than the order of their arguments: this one logs
    /// an error when the path leads nowhere, the other returns null without a word. Both log a null
    /// object.
    /// </summary>
    public static SceneObject? FindChild(string path, SceneObject? gb)
    {
        if (gb is null)
        {
            Log.Error(Format("{0} parent is null", path));
            return null;
        }
        var child = gb.Transform.Find(path);
        if (child is null)
        {
            Log.Error(Format("{0} can't find {1}", gb.Name, path));
            return null;
        }
        return child.SceneObject;
    }

    /// <summary>
    /// Suited to probing for an optional child, since a path that is not found gives null with no
    /// log entry.
    /// </summary>
    public static SceneObject? FindChild(SceneObject? gb, string path)
    {
        if (gb is null)
        {
            Log.Error(Format("UGUITools.FindChild parent is null ({0})", path));
            return null;
        }
        return gb.Transform.Find(path)?.SceneObject;
    }

    /// <summary>The child at <paramref name="index"/>; an index outside the children is an error raised to the script.</summary>
    public static SceneObject? GetChildByIndex(int index, SceneObject? gb)
    {
        if (gb is null)
        {
            Log.Error(Format("{0} parent is null", index));
            return null;
        }
        // Valid indexes run from 0 to ChildCount - 1: with three children, 2 is the last and 3
        // raises. The check is made here so that the error names the object and its number of
        // children.
        if (index < 0 || index >= gb.Transform.ChildCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{gb.Name}' has {gb.Transform.ChildCount} children.");
        return gb.Transform.GetChild(index).SceneObject;
    }

    public static Component? GetComponent(string typeName, string name, SceneObject? gb)
    {
        var child = GetChildByName(name, gb);
        if (child is null) return null;
        // Must come before Resolve, which could otherwise miss the host's own component types.
        Util.EnsureHostComponentsRegistered();
        var type = ComponentRegistry.Shared.Resolve(typeName);
        // A type name that the registry does not know gives null with no log entry, whereas a
        // missing child was already logged by GetChildByName.
        return type is null ? null : child.GetComponent(type);
    }

    /// <summary>
    /// Calls itself for each child, so the whole subtree ends up on the layer, inactive children
    /// included if Children lists them.
    /// </summary>
    public static void SetLayer(SceneObject? gb, int layer)
    {
        if (gb is null) return;
        gb.Layer = layer;
        foreach (var child in gb.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>Takes a scene object out of the hierarchy at once (so lookups in this frame no longer find it), then destroys it at the end of the frame.</summary>
    public static void Destroy(object? obj)
    {
        // Null, an object that is already destroyed and a value of any other type match no case,
        // so calling this again is a no-op. A component is destroyed by itself: the object that
        // holds it is neither detached nor destroyed.
        switch (obj)
        {
            case SceneObject gb when !gb.IsDestroyed:
                gb.Transform.SetParent(null, worldPositionStays: true);
                SceneObject.Destroy(gb);
                break;
            case Component c when !c.IsDestroyed:
                SceneObject.Destroy(c);
                break;
        }
    }

    public static void SetParent(SceneObject? parent, SceneObject? gb, bool extendLayer)
    {
        if (parent is null || gb is null) return;
        // The place in the world is not preserved, and the lines below reset the local values too,
        // so the object ends at the parent's origin, unrotated and at scale 1.
        gb.Transform.SetParent(parent.Transform, worldPositionStays: false);
        gb.Transform.LocalPosition = Vector3.Zero;
        gb.Transform.LocalRotation = Quaternion.Identity;
        gb.Transform.LocalScale = Vector3.One;
        // Assigns the layer to the moved object alone; SetLayer is the method that walks the
        // children.
        if (extendLayer) gb.Layer = parent.Layer;
    }

    /// <summary>True for nil and for destroyed engine objects (which scripts may still hold).</summary>
    public static bool IsNull(object? value) => value switch
    {
        null => true,
        SceneObject gb => gb.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => value.ToString() == "null",
    };

    // ---- position, rotation, scale ----

    public static void SetLocalPosition(SceneObject? gb, float x, float y, float z)
    {
        if (gb is null) return;
        // A move still running would write over the new position at its next update, so it is
        // stopped first. The kill goes by target and is not limited to moves: whatever tween has
        // this transform as its target ends, including one from DOMoveWithTrans.
        Tweens(gb).Kill(gb.Transform);
        SetUIOrLocalPosition(gb.Transform, x, y, z);
    }

    /// <summary>
    /// Takes Euler angles relative to the parent, not the parts of a quaternion. Like
    /// SetLocalScale, it leaves running tweens alone, so a tween on the same property can overwrite
    /// the value.
    /// </summary>
    public static void SetLocalRotation(SceneObject? gb, float x, float y, float z)
    {
        if (gb is null) return;
        gb.Transform.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalScale(SceneObject? gb, float x, float y, float z)
    {
        if (gb is null) return;
        gb.Transform.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>
    /// The type of the transform decides the meaning of the numbers: (10, 20, 5) sets a rectangle's
    /// anchored position to (10, 20) and drops the 5, while a plain transform gets all three as its
    /// local position.
    /// </summary>
    private static void SetUIOrLocalPosition(Transform t, float x, float y, float z)
    {
        if (t is RectTransform rect) rect.AnchoredPosition = new Vector2(x, y);
        else t.LocalPosition = new Vector3(x, y, z);
    }

    // ---- tweens ----

    public static void DGMove(SceneObject? gb, float x, float y, float z, float time, bool snap)
    {
        // Moves in world space. A null or destroyed object has been logged by TransformOf, and no
        // tween starts. Tweens already running on the transform stay; among the DG move methods
        // only DGLocalMove kills them.
        if (TransformOf(gb) is { } t) t.DOMove(new Vector3(x, y, z), time, snap);
    }

    /// <summary>
    /// As nothing is killed first, moves along x, y and z can run side by side on one transform,
    /// each with its own duration.
    /// </summary>
    public static void DGMoveX(SceneObject? gb, float x, float time, bool snap)
    {
        if (TransformOf(gb) is { } t) t.DOMoveX(x, time, snap);
    }

    public static void DGMoveY(SceneObject? gb, float y, float time, bool snap)
    {
        if (TransformOf(gb) is { } t) t.DOMoveY(y, time, snap);
    }

    public static void DGMoveZ(SceneObject? gb, float z, float time, bool snap)
    {
        if (TransformOf(gb) is { } t) t.DOMoveZ(z, time, snap);
    }

    public static void DGLocalMove(SceneObject? gb, float x, float y, float z, float time, bool snap)
    {
        if (TransformOf(gb) is not { } t) return;
        // Stops whatever else targets the transform, so that two tweens do not write the position
        // in turn. TransformOf has already ruled out a null object, which is why the
        // null-forgiving mark holds here.
        Tweens(gb!).Kill(t);
        t.DOLocalMove(new Vector3(x, y, z), time, snap);
    }

    /// <summary>
    /// Keeps running tweens, unlike DGLocalMove, so it can be combined with the y and z versions.
    /// </summary>
    public static void DGLocalMoveX(SceneObject? gb, float x, float time, bool snap)
    {
        if (TransformOf(gb) is { } t) t.DOLocalMoveX(x, time, snap);
    }

    public static void DGLocalMoveY(SceneObject? gb, float y, float time, bool snap)
    {
        if (TransformOf(gb) is { } t) t.DOLocalMoveY(y, time, snap);
    }

    public static void DGLocalMoveZ(SceneObject? gb, float z, float time, bool snap)
    {
        if (TransformOf(gb) is { } t) t.DOLocalMoveZ(z, time, snap);
    }

    public static void DGMoveCallBack(SceneObject? gb, float x, float y, float z, float time, int ease, Action action)
    {
        // Checked before the object, so a missing callback raises even when the object is null
        // too. A null or destroyed object only logs, and the action is then not called: a script
        // must not wait for it in that case.
        ArgumentNullException.ThrowIfNull(action);
        if (TransformOf(gb) is { } t) t.DOMove(new Vector3(x, y, z), time).SetEase(ToEase(ease)).OnComplete(action);
    }

    public static void DGLocalMoveCallBack(SceneObject? gb, float x, float y, float z, float time, int ease, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The same steps as DGMoveCallBack, but the target is in the parent's space. An ease
        // number outside the enum ends up as Ease.Unset through ToEase.
        if (TransformOf(gb) is { } t) t.DOLocalMove(new Vector3(x, y, z), time).SetEase(ToEase(ease)).OnComplete(action);
    }

    /// <summary>
    /// Takes a scale for each axis and requires the action, where DOScale takes one factor for all
    /// axes and an optional callback.
    /// </summary>
    public static void DOScaleCallBack(SceneObject? gb, float x, float y, float z, float time, int ease, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (TransformOf(gb) is { } t) t.DOScale(new Vector3(x, y, z), time).SetEase(ToEase(ease)).OnComplete(action);
    }

    /// <summary>Scales uniformly; <paramref name="callback"/> runs after each completed loop.</summary>
    public static void DOScale(SceneObject? gb, float scale, float time, int ease, Action? callback)
    {
        // Skipped without a log entry, as this method does not go through TransformOf; the
        // callback is then not called.
        if (gb is null) return;
        gb.Transform.DOScale(scale, time).SetEase(ToEase(ease)).OnStepComplete(callback);
    }

    public static void DOScaleSimple(SceneObject? gb, float scale, float time, Action? callback) =>
        DOScale(gb, scale, time, (int)Ease.Linear, callback);

    public static void DOKill(Transform? transform)
    {
        if (transform is null || transform.IsDestroyed) return;
        // Stops the tweens where they are; with complete set to true they would jump to their end
        // values first.
        transform.DOKill(complete: false);
    }

    public static void DOAnchoredPos(RectTransform? rect, Vector2 position, float time, Action<Transform>? callback)
    {
        if (rect is null) return;
        // Ends earlier tweens on the rectangle, so that they do not compete with the new one for
        // its position.
        rect.DOKill();
        // The callback gets the rectangle that was moved, so one function can serve several
        // elements. A null callback is passed on as a null handler and not as a lambda that would
        // call it.
        rect.DOAnchorPos(position, time).OnComplete(callback is null ? null : () => callback(rect));
    }

    /// <summary>Jumps to <paramref name="start"/>, then tweens to <paramref name="end"/> in restarting loops; a transform that is not a rectangle is an error.</summary>
    public static void DOAnchoredPosFull(Transform transform, Vector2 start, Vector2 end, float time, int loops, Action<Transform>? callback)
    {
        // The cast gives null both for a null transform and for one of another type, so both raise
        // here. The null-conditional access in the message is for the first case, where the name
        // is left blank.
        var rect = transform as RectTransform
            ?? throw new InvalidCastException($"'{transform?.SceneObject.Name}' has no rectangle transform.");
        rect.DOKill();
        // The order matters: the old tweens are killed so that they cannot move the rectangle
        // again, and the start is written before DOAnchorPos, which sets out from the current
        // position.
        rect.AnchoredPosition = start;
        // Restart puts the rectangle back at the start for each pass, and the callback belongs to
        // the pass, not to the whole tween: with loops = 3 it runs three times.
        rect.DOAnchorPos(end, time).SetLoops(loops, LoopType.Restart).OnStepComplete(callback is null ? null : () => callback(rect));
    }

    /// <summary>Moves between two transforms that may themselves move: both positions are read on every update.</summary>
    public static void DOMoveWithTrans(Transform? transform, Transform? from, Transform? to, float time, int loops, Action? endAction)
    {
        if (transform is null || from is null || to is null) return;
        // The getter and the setter below share this variable. It is captured per call, so each
        // tween has its own fraction, running from 0 to 1.
        var progress = 0f;
        var tween = new Tweener<float>(() => progress, v =>
        {
            progress = v;
            // Each of the three can be destroyed while the tween runs; the update then leaves the
            // position alone.
            if (transform.IsDestroyed || from.IsDestroyed || to.IsDestroyed) return;
            // With from at x = 0 and to at x = 10, a fraction of 0.25 gives x = 2.5; if to has
            // moved on to 20 by then, the same fraction gives 5. The clamp keeps the result
            // between the two points.
            transform.Position = from.Position + (to.Position - from.Position) * Math.Clamp(v, 0f, 1f);
        }, 1f, time, Interpolators.LerpFloat).From(0f);
        // This tween is built by hand, so it must be added to the manager to run. Its target has
        // to be set as well, since that is how a kill on the transform finds it.
        Tweens(transform.SceneObject).Add(tween.SetTarget(transform).SetLoops(loops, LoopType.Restart).OnStepComplete(endAction));
    }

    public static void DOSizeDelta(RectTransform? transform, Vector2 size, float time, Action? callback)
    {
        if (transform is null) return;
        // Does not kill earlier tweens on the rectangle, unlike DOAnchoredPos, so a position tween
        // can go on while the size changes.
        transform.DOSizeDelta(size, time).OnComplete(callback);
    }

    public static void DGShakePosition(SceneObject? gb, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        if (gb is null)
        {
            Log.Error("UGUITools DGShakePosition gb is null ");
            return;
        }
        gb.Transform.DOShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut);
    }

    public static void DOLocalPath(SceneObject? gb, Vector3[] path, float duration, int pathType, int pathMode, int resolution)
    {
        if (TransformOf(gb) is not { } t) return;
        // A null path is replaced by an empty array. The two casts are unchecked, so the script
        // must pass numbers of existing PathType and PathMode members. The points are in the
        // parent's space, whereas DOPathFromLua uses world space.
        t.DOLocalPath(path ?? [], duration, (PathType)pathType, (PathMode)pathMode, resolution);
    }

    /// <summary>
    /// A world path through the table's native 3D vectors (other items are logged and skipped):
    /// full 3D, resolution 10, one linear loop, kept after completing so the script can replay it.
    /// </summary>
    public static Tween? DOPathFromLua(Transform? transform, LuaTable? table, float duration, int pathType)
    {
        if (transform is null)
        {
            Log.Error("Transform is null");
            return null;
        }
        if (table is null)
        {
            Log.Error("LuaTable is null");
            return null;
        }
        var points = new List<Vector3>();
        // Lua arrays count from 1, so the last index is Length itself. Skipped items leave no gap:
        // three entries with a bad second one give a path of two points.
        for (var i = 1; i <= table.Length; i++)
        {
            // The item can be a Lua reference, for example a nested table, which must be released
            // by hand; the dispose at the end of the pass does this for valid and invalid items
            // alike.
            var item = table[i];
            if (item is Vector3 v) points.Add(v);
            else Log.Error("Invalid item in LuaTable: " + LuaText(item));
            (item as IDisposable)?.Dispose();
        }
        // As completing does not remove this tween, the script that receives it should kill it
        // when it is no longer wanted.
        return transform.DOPath(points, duration, (PathType)pathType, PathMode.Full3D, 10)
            .SetAutoKill(false).SetLoops(1).SetEase(Ease.Linear);
    }

    /// <summary>A linear tween of a number; <paramref name="onValue"/> (required) gets every new value.</summary>
    public static Tween TweenTo(float from, float to, float time, Action<float> onValue, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        // There is no scene object to take the host from, so it comes from the current thread, and
        // the call raises when that thread has none. The completion callback may be null, unlike
        // onValue.
        return TweenManager.Of(HostOrThrow()).Float(from, to, time, onValue).SetEase(Ease.Linear).OnComplete(onComplete);
    }

    // ---- UI tweens ----

    public static void DOFadeCallBack(SceneObject? gb, float alpha, float time, int ease, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (gb is null)
        {
            Log.Error("UGUITools.Transform is null ");
            return;
        }
        // A CanvasGroup's alpha applies to everything under its object, so this fades a whole
        // panel; DOImageFadeCallBack fades a single image. Both logged exits return without
        // calling the action.
        if (gb.GetComponent<CanvasGroup>() is not { } group)
        {
            Log.Error(Format("UGUITools.CanvasGroup is null ({0})", gb.Name));
            return;
        }
        group.DOFade(alpha, time).SetEase(ToEase(ease)).OnComplete(action);
    }

    public static void DOImageFadeCallBack(SceneObject? gb, float alpha, float time, int ease, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (gb is null)
        {
            Log.Error("UGUITools.DOImageFadeCallBack is null");
            return;
        }
        // Needs an Image on the object itself, not a CanvasGroup; use this to fade a picture
        // without touching its children.
        if (gb.GetComponent<Engine.UI.Image>() is not { } image)
        {
            Log.Error(Format("UGUITools.DOImageFadeCallBack is null ({0})", gb.Name));
            return;
        }
        image.DOFade(alpha, time).SetEase(ToEase(ease)).OnComplete(action);
    }

    public static Tween? DOText(Text? text, string value, float time, Action? callback)
    {
        // No tween exists for a null text, so a script has to test the result before it plays or
        // kills it. The callback is not called either.
        if (text is null) return null;
        // With rich text on, markup tags are treated as tags while the text is revealed, not
        // spelled out letter by letter.
        return text.DOText(value, time, richText: true).OnComplete(callback);
    }

    // ---- conversions, input and device ----

    /// <summary>Each element a native 3D vector or a table with numeric x, y, z; null (logged) at the first other element.</summary>
    public static Vector3[]? TableToVector3Array(LuaTable? table)
    {
        if (table is null)
        {
            Log.Error("LuaTable is null");
            return null;
        }
        // Sized from the table's length up front, so an empty table gives an empty array, and null
        // is left to mean an error.
        var result = new Vector3[table.Length];
        for (var i = 0; i < result.Length; i++)
        {
            // The Lua index is one ahead of the array's: result[0] comes from table[1].
            var item = table[i + 1];
            // A nested table is a reference that has to be released; the finally does it on each
            // way out, including the early return and an exception.
            try
            {
                if (item is Vector3 v) result[i] = v;
                else if (item is LuaTable t && t["x"] is double x && t["y"] is double y && t["z"] is double z) result[i] = new Vector3((float)x, (float)y, (float)z);
                else
                {
                    // One bad element discards the whole result, whereas DOPathFromLua skips it
                    // and goes on with the rest.
                    Log.Error("Invalid element in LuaTable: " + LuaText(item));
                    return null;
                }
            }
            finally { (item as IDisposable)?.Dispose(); }
        }
        return result;
    }

    /// <summary>
    /// Text that is not valid Base64 raises a FormatException, and null raises an
    /// ArgumentNullException.
    /// </summary>
    public static byte[] GetByteArrayByStringBase64(string text) => Convert.FromBase64String(text);

    public static string GetStringBase64ByByteArray(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// Null counts as length 0, so a script can ask without testing for nil first.
    /// </summary>
    public static long GetByteArrayLength(byte[]? bytes) => bytes?.LongLength ?? 0;

    public static bool IsPointInRectTransform(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, camera);

    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? camera, out bool success)
    {
        // Set first, so that both early returns report failure. The zero vector they return can
        // also be a real local point, so the caller must go by success and not by the value.
        success = false;
        if (rect is null)
        {
            Log.Error("RectTransform is null.");
            return Vector2.Zero;
        }
        if (camera is null)
        {
            Log.Error("Camera is null.");
            return Vector2.Zero;
        }
        success = RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local);
        return success ? local : Vector2.Zero;
    }

    /// <summary>
    /// The touch position has two axes; z is filled in as 0 to give scripts a 3D vector.
    /// </summary>
    public static Vector3 GetTouchPosition(int index) => new(Input.GetTouch(index).Position, 0);

    /// <summary>
    /// Returned as the number of the enum member, so that scripts can compare it with plain
    /// integers.
    /// </summary>
    public static int GetTouchPhase(int index) => (int)Input.GetTouch(index).Phase;

    /// <summary>Uniform in [a, b); <paramref name="a"/> when the range is empty.</summary>
    public static int RandomInt(int a, int b) => b <= a ? a : Random.Shared.Next(a, b);

    /// <summary>Always 0 (a dynamic body), whatever the argument: the scripts only ever ask for that.</summary>
    public static int GetRigidbodyType2D(int type) => 0;

    public static string FilterEmoji(string str) => EmojiFilter.Filter(str);

    /// <summary>
    /// The script supplies the pattern here, while FilterEmoji leaves the choice to the filter.
    /// </summary>
    public static string FilterEmojiForLua(string str, string pattern) => EmojiFilter.Filter(str, pattern);

    /// <summary>Landscape with the home button on the right.</summary>
    public static void SetOrientationLandscape() => Platform().Device.Orientation = ScreenOrientation.LandscapeLeft;

    public static void SetOrientationPortrait() => Platform().Device.Orientation = ScreenOrientation.Portrait;

    public static void Vibrate() => Platform().Device.Vibrate();

    public static void OpenURL(string url) => Platform().UrlOpener.OpenURL(url);

    public static string GetVersion() => HostOrThrow().Application.Version;

    public static void QuitApp() => Platform().Quit();

    /// <summary>Opens the photo album; the picked photo comes back as a sprite with its file size, or no sprite when the file is over <paramref name="filemaxsize"/> bytes.</summary>
    public static void SelectHeadIconFromAlbum(Action<Sprite?, long>? callBack, int filemaxsize) =>
        AlbumIcon.Pick(HostOrThrow(), callBack, filemaxsize);

    /// <summary>The sprite's whole texture as JPEG bytes.</summary>
    public static byte[] GetSpriteByteArray(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The pixels are read back through the render backend, so this needs an engine host on the
        // thread and a backend registered with it.
        var backend = HostOrThrow().Services.Require<IRenderBackend>();
        var bytes = ImageCodec.EncodeJpeg(backend.ReadPixels(sprite.Texture), JpegQuality);
        Log.Info("jpgbytes.Length=" + bytes.Length);
        return bytes;
    }

    /// <summary>
    /// A missing item is logged by the lookup, and its null result is passed on to PlayAnimation.
    /// </summary>
    public static void PlayDragonBonesAnimation(PrefabBinder? binder, string name, string animationName, int times) =>
        DragonBonesUtil.PlayAnimation(GetGameObjectFromPrefabBinder(binder, name), animationName, times);

    public static void RegisterWeChatApp(string appId) { }

    // ---- Huawei store services ----

    public const string HuaWeiToolsClass = "com.huawei.hms.HuaWeiTools";

    /// <summary>The store SDK's answer to an update check.</summary>
    public delegate void HuaWeiCheckUpdateCallBack(bool isexit);

    /// <summary>Our side of "com.huawei.hms.HuaWeiUpdateCallBack": forwards <c>onUpdateCallBack(isexit)</c>.</summary>
    public sealed class AndroidHuaWeiCheckUpdateCallBack : PlatformProxy
    {
        /// <summary>
        /// Has to match the Java interface's full name exactly, as the proxy is set up for the
        /// interface by this text.
        /// </summary>
        public const string JavaInterface = "com.huawei.hms.HuaWeiUpdateCallBack";

        /// <summary>
        /// Only a first argument that is the bool true counts as true. [true, 5] forwards true;
        /// [false], an empty list and a first argument that is text all forward false. The callback
        /// may be null, and the answer is then dropped.
        /// </summary>
        public AndroidHuaWeiCheckUpdateCallBack(HuaWeiCheckUpdateCallBack? callBack) : base(JavaInterface) =>
            Handle("onUpdateCallBack", args => callBack?.Invoke(args is [bool isexit, ..] && isexit));
    }

    /// <summary>
    /// The store methods are called by name, so these strings must keep the exact spelling and case
    /// of the Java side ("init", "silentSignIn", "SignOut"); the C# compiler cannot check them.
    /// </summary>
    public static void InitHuaWei() => Platform().Bridge.CallStatic(HuaWeiToolsClass, "init");

    public static void LoginHuaWei() => Platform().Bridge.CallStatic(HuaWeiToolsClass, "silentSignIn");

    public static void HuaWeiSignOut() => Platform().Bridge.CallStatic(HuaWeiToolsClass, "SignOut");

    /// <summary>
    /// The callback is kept by AndroidCallBackManager and is not passed with the sign-in call, so
    /// register it before LoginHuaWei to have it in place for the answer.
    /// </summary>
    public static void SetLoginHuaWeiCallBack(Action<string>? callBack) => AndroidCallBackManager.Instance.SetLoginHuaWeiCallBack(callBack);

    public static void CheckHuaWeiUpdate(bool ismustupdate, HuaWeiCheckUpdateCallBack? callBack)
    {
        GameLogger.Log("CheckHuaWeiUpdate ismustupdate =" + ismustupdate);
        // Each check gets its own proxy around its own callback, so nothing is shared between two
        // checks. The arguments go over in this order, the flag first and the proxy second.
        Platform().Bridge.CallStatic(HuaWeiToolsClass, "CheckUpdate", ismustupdate, new AndroidHuaWeiCheckUpdateCallBack(callBack));
    }

    // ---- helpers ----

    private static Transform? TransformOf(SceneObject? gb)
    {
        if (gb is not null && !gb.IsDestroyed) return gb.Transform;
        // A null object leaves the parentheses empty, while a destroyed one prints its text, so
        // the log tells the two apart.
        Log.Error(Format("UGUITools.Transform is null ({0})", gb));
        return null;
    }

    private static PlatformServices Platform() => PlatformServices.Of(HostOrThrow());

    /// <summary>
    /// Scripts pass plain numbers; one that names no Ease member becomes Ease.Unset, so it neither
    /// raises nor reaches the tween as an undefined value.
    /// </summary>
    private static Ease ToEase(int ease) => Enum.IsDefined((Ease)ease) ? (Ease)ease : Ease.Unset;

    /// <summary>
    /// Goes by the object's own host and not by the thread's current one, so that kills and
    /// additions reach the manager that belongs to that object.
    /// </summary>
    private static TweenManager Tweens(SceneObject gb) => TweenManager.Of(gb.Host);

    /// <summary>
    /// The current host depends on the thread, so methods that come through here raise on a thread
    /// without one.
    /// </summary>
    private static EngineHost HostOrThrow() =>
        EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");

    /// <summary>
    /// Writes values for the log the way Lua spells them. The invariant culture keeps 1.5 from
    /// turning into "1,5" on a device with other number settings.
    /// </summary>
    private static string LuaText(object? value) => value switch
    {
        null => "nil",
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? "",
    };

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
