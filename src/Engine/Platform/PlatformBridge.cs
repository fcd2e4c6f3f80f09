using System.Collections.Concurrent;

namespace PoemHost.Engine.Platform;

/// <summary>
/// Calls into the OS and vendor SDKs by class and method name ("com.huawei.hms.HuaWeiTools",
/// "AndroidUtilTools", …). A class nobody registered is a <see cref="PlatformObject"/> without
/// methods, so every call on it is logged as missing on this desktop and returns nothing.
/// </summary>
public sealed class PlatformBridge
{
    private readonly ConcurrentDictionary<string, PlatformObject> _classes = new(StringComparer.Ordinal);

    /// <summary>The app's current activity: the object platform calls that need a context are made on.</summary>
    public PlatformObject CurrentActivity { get; set; } = new("currentActivity");

    public PlatformObject Register(PlatformObject platformClass) => _classes[platformClass.ClassName] = platformClass;

    public PlatformObject Class(string className) => _classes.GetOrAdd(className, static n => new PlatformObject(n));

    public object? CallStatic(string className, string method, params object?[] args) => Class(className).Call(method, args);

    public T? CallStatic<T>(string className, string method, params object?[] args) => Class(className).Call<T>(method, args);
}
