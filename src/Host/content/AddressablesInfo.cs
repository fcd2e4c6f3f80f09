using PoemHost.Engine.Assets;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>One shared asset entry: the asset system's handle and how many requests hold it.</summary>
[ScriptVisible]
public sealed class AddressablesInfo(AsyncOperationHandle handle)
{
    public AsyncOperationHandle handle { get; set; } = handle;
    public uint count { get; set; } = 1;
}
