/*
 * Builds paths by plain joining and passes configuration names through unchanged as asset keys;
 * only the streaming form needs a current engine host, and it throws without one.
 */
using PoemHost.Engine;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>Paths of configuration and resource files.</summary>
[ScriptVisible]
public static class ResourcePathBuilder
{
    public static string BuildConfigPath(string name) => name;

    public static string BuildEditorPath(string path) => "Res/" + path;

    public static string GetStreamingUrl(string name) =>
        (EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.")).Application.StreamingAssetsPath + "/" + name;
}
