using System.Runtime.InteropServices;

namespace PoemHost.Lua.Native;

/// <summary>
/// dlopen/dlsym. LuaJIT must be opened with RTLD_GLOBAL: the C modules (cjson, lpeg, …) resolve
/// their lua_* symbols against it, which <see cref="NativeLibrary.Load(string)"/> does not allow.
/// </summary>
internal static partial class NativeLibraries
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string file, int mode);

    [LibraryImport("libc", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlSym(IntPtr handle, string name);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial IntPtr DlError();

    public static IntPtr OpenGlobal(string file)
    {
        var handle = DlOpen(file, RTLD_NOW | RTLD_GLOBAL);
        if (handle == IntPtr.Zero)
            throw new DllNotFoundException($"Failed to load '{file}': {Marshal.PtrToStringUTF8(DlError())}");
        return handle;
    }

    public static IntPtr Symbol(IntPtr handle, string name)
    {
        var symbol = DlSym(handle, name);
        if (symbol == IntPtr.Zero)
            throw new EntryPointNotFoundException($"Symbol '{name}' not found: {Marshal.PtrToStringUTF8(DlError())}");
        return symbol;
    }
}
