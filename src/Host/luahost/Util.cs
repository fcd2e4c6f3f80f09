using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Scene;
using PoemHost.Host.Boot;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Lua;
using PoemHost.Lua.Bindings;

namespace PoemHost;

/// <summary>Small operations for the scripts: conversions, random numbers, time, lookup, hashing, paths, Lua calls, XML rows.</summary>
[ScriptVisible("PoemHost")]
public static class Util
{
    public const string FrameworkName = "PoemHost";
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");

    /// <summary>A number rounds half to even; text is parsed as a decimal integer.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Converted to float, then rounded to 2 decimals (ties to even) on that float's exact value.</summary>
    public static float Float(object o) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>Uniform in [min, max); min when max is not above min.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>Uniform in [min, max].</summary>
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    public static string Uid(string uid)
    {
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static SceneObject? Child(object go, string subnode) => TransformOf(go)?.Find(subnode)?.SceneObject;

    public static SceneObject? Peer(object go, string subnode) => TransformOf(go)?.Parent?.Find(subnode)?.SceneObject;

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static void ClearChild(Transform? go)
    {
        if (go is null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(go.GetChild(i).SceneObject);
    }

    public static void ClearMemory()
    {
        GC.Collect();
        Host.Services.Get<Engine.Assets.AssetSystem>()?.UnloadUnusedAssets();
        Host.Services.Get<LuaManager>()?.LuaGC();
    }

    public static bool IsDevelopMode() => GameLogger.isDevelopMode;

    /// <summary>
    /// The app's data folder: the persistent data path + "/poemhost/". On a desktop this is also
    /// where the app writes, so a fixed drive path is never used.
    /// </summary>
    public static string DataPath => Host.Application.PersistentDataPath + "/" + FrameworkName.ToLowerInvariant() + "/";

    /// <summary>Where packaged content is read from.</summary>
    public static string AppContentPath() => Host.Application.StreamingAssetsPath + "/";

    public static void Log(string str) => GameLogger.Log(str);
    public static void LogGreen(string str) => GameLogger.LogGreen(str);
    public static void LogYellow(string str) => GameLogger.LogYellow(str);
    public static void LogWarning(string str) => GameLogger.LogWarning(str);
    public static void LogError(string str) => GameLogger.LogError(str);

    /// <summary>Adds the component registered as assembly + "." + classname; null (logged) when no such component exists.</summary>
    public static Component? AddComponent(SceneObject go, string assembly, string classname)
    {
        global::PoemHost.Host.HostComponents.Register();
        var type = ComponentRegistry.Shared.Resolve(assembly + "." + classname);
        if (type is null)
        {
            Engine.Logging.Log.Error("AddComponent: no component type " + assembly + "." + classname);
            return null;
        }
        return go.AddComponent(type);
    }

    public static LuaFunction? GetLuaFunc(string module, string func) => LuaManager.GetInstance(Host).GetLuaFunc(module + "." + func);

    public static LuaFunction? GetFunction(string module, string func, bool beLogMiss) =>
        LuaManager.GetInstance(Host).GetFunction(module + "." + func, beLogMiss);

    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        ScriptRuntime.Current.CallFunc(module + "." + func, args);

    /// <summary>The text of a file shipped with the scripts (decrypted), or null when there is none.</summary>
    /// <summary>A scene-object template built into the app ("name.prefab" in its resources), or null.</summary>
    public static Engine.Prefabs.Template? LoadPrefab(string name)
    {
        var text = BuiltinResources.Of(Host).LoadText(name);
        if (text is null) return null;
        try { return Engine.Prefabs.Template.Parse(text, name); }
        catch (Engine.Prefabs.TemplateException) { return null; }
    }

    public static string? ReadFileFromPath(string fileName) => LuaManager.GetInstance(Host).Loader.ReadText(fileName);

    /// <summary>The rows of a configuration table from the content, or null (logged) when it cannot be read.</summary>
    public static LuaTable? ReadXMLConfigFile(string fileName)
    {
        var doc = global::PoemHost.Host.Content.XMLUtil.GetEssentialXmlCfg(fileName);
        if (doc is null)
        {
            GameLogger.LogError("ReadXMLConfigFile doc is nil ... " + fileName);
            return null;
        }
        return ReadXMLDoc(doc);
    }

    public static bool CheckEnvironment() => true;

    /// <summary>Development check of the editor; outside an editor there is nothing to check.</summary>
    [ScriptHidden]
    public static int CheckRuntimeFile() => 0;

    /// <summary>One sub-table per "item" element with attributes, keyed "1", "2", … by element number (attributeless items use up their number).</summary>
    public static LuaTable? ReadXMLDoc(XmlDocument doc)
    {
        LuaTable table;
        try { table = LuaManager.GetInstance(Host).CreateLuaTable(0, 0); }
        catch (InvalidOperationException)
        {
            GameLogger.LogError("Util ReadXMLDoc create lua table failed....");
            return null;
        }
        var n = 0;
        foreach (XmlElement item in doc.GetElementsByTagName("item"))
        {
            n++;
            if (item.Attributes.Count == 0) continue;
            using var row = LuaManager.GetInstance(Host).CreateLuaTable(0, item.Attributes.Count);
            foreach (XmlAttribute attribute in item.Attributes) row[attribute.Name] = attribute.Value;
            table[n.ToString(CultureInfo.InvariantCulture)] = row;
        }
        return table;
    }

    public static string ListToString(List<string> list)
    {
        var sb = new StringBuilder();
        foreach (var item in list) sb.Append(item).Append(',');
        return sb.ToString();
    }

    public static bool HasUserAuthorizedPermission()
    {
        GameLogger.Log("HasUserAuthorizedPermission");
        var permissions = PlatformServices.Of(Host).Permissions;
        if (!permissions.HasUserAuthorizedPermission(RecordAudioPermission)) permissions.RequestUserPermission(RecordAudioPermission);
        return true;
    }

    public static void openPackage(string pkgName)
    {
        var packages = PlatformServices.Of(Host).Packages;
        if (packages.HasLaunchIntent(pkgName)) packages.Launch(pkgName);
    }

    public static void LoginPanelShowCallBack()
    {
        var panel = HotUpdatePanel.Instance;
        if (panel is null) return;
        panel.SetLoadImageGbState(false);
        panel.Finish();
    }

    private static Transform? TransformOf(object? go) => go switch
    {
        Transform t => t,
        SceneObject o => o.Transform,
        Component c => c.Transform,
        _ => null,
    };

    internal static void EnsureHostComponentsRegistered() => global::PoemHost.Host.HostComponents.Register();
}
