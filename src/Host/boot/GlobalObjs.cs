/*
 * Keeps references to the canvases and panel parents behind static properties, while the values
 * live in one Roots object obtained through HostLocal. Until the internal setters have filled them
 * in, the getters give null, so callers must allow for that.
 */
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Boot;

/// <summary>The UI roots of the "Main" scene, found by name when the panel manager starts.</summary>
[ScriptVisible]
public static class GlobalObjs
{
    internal sealed class Roots
    {
        public SceneObject? CanvasObject, PortraitCanvasObject;
        public Transform? Top, Window, Game, Bg;
    }

    private static Roots R => HostLocal<Roots>.Get(() => new Roots());

    /// <summary>
    /// Looked up from the stored object on each read; null means either that no object is set or
    /// that it has no Canvas.
    /// </summary>
    public static Canvas? s_canvas => R.CanvasObject?.GetComponent<Canvas>();
    public static Canvas? portraitCanvas => R.PortraitCanvasObject?.GetComponent<Canvas>();
    public static SceneObject? s_canvasGameObject { get => R.CanvasObject; internal set => R.CanvasObject = value; }
    public static Transform? s_topPanel { get => R.Top; internal set => R.Top = value; }
    public static Transform? s_windowPanel { get => R.Window; internal set => R.Window = value; }
    public static Transform? s_gamePanel { get => R.Game; internal set => R.Game = value; }
    public static Transform? s_bgPanel { get => R.Bg; internal set => R.Bg = value; }
    public static SceneObject? portraitCanvasGameObject { get => R.PortraitCanvasObject; internal set => R.PortraitCanvasObject = value; }
}
