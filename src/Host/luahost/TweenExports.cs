using PoemHost.Engine.Tweening;
using PoemHost.Lua.Bindings;

// Tweens the toolkit hands back (TweenTo, DOText, DOPathFromLua): scripts play, pause, complete and kill them.
[assembly: ScriptExport(typeof(Tween))]
