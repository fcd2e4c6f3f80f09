using System.Globalization;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>One row of "resources.bytes": a resource number and its path.</summary>
[ScriptVisible]
public sealed class ResourceConfigItem : ConfigItem
{
    public int id;
    public string editorPath = "";
    public string desc = "";

    /// <summary>The file name of <see cref="editorPath"/> without its extension ("a/b/c.png" → "c").</summary>
    public string name = "";

    public override string GetKey() => id.ToString(CultureInfo.InvariantCulture);

    public override void OnItemParsed()
    {
        var file = editorPath[(editorPath.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        name = dot < 0 ? file : file[..dot];
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "id = {0},path = {1},description = {2}", id, editorPath, desc);
}
