namespace PoemHost.Lua;

/// <summary>A Lua error seen from C#: the Lua message, with its traceback when the call had one.</summary>
public class LuaException : Exception
{
    public LuaException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The traceback part of the Lua message ("stack traceback:" onwards), or "".</summary>
    public string LuaTraceback
    {
        get
        {
            var at = Message.IndexOf("stack traceback:", StringComparison.Ordinal);
            return at < 0 ? "" : Message[at..];
        }
    }
}

/// <summary>A script argument of the wrong kind; becomes a Lua error in the calling script.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
