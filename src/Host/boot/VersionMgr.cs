using PoemHost.Host.Core;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PoemHost.Engine;
using PoemHost.Engine.Logging;

namespace PoemHost.Host.Boot;

/// <summary>
/// The app version, the content version (shipped, or newer from an installed update kept in
/// "/update/version.txt"), and the dotted-version rules the updaters use.
/// </summary>
public sealed class VersionMgr
{
    public const string CacheFileName = "/update/version.txt";

    private readonly EngineHost _host;

    public static string scriptingDefineSymbols { get; set; } = "DEVELOP_MODE";

    public VersionMgr(EngineHost host) => _host = host;

    public static VersionMgr instance => HostLocal<VersionMgr>.Get(() => new VersionMgr(HostLocal<VersionMgr>.CurrentHost));

    public string appVersion { get; private set; } = "";
    public string resVersion { get; private set; } = "";

    private string CachePath => _host.Application.PersistentDataPath + CacheFileName;

    /// <summary>Reads both versions. A missing or malformed "version" resource raises.</summary>
    public void Init()
    {
        var text = BuiltinResources.Of(_host).LoadText("version")
            ?? throw new InvalidOperationException("The built-in resource \"version\" is missing.");
        using var doc = JsonDocument.Parse(text);
        if (!doc.RootElement.TryGetProperty("res_version", out var shipped) || shipped.ValueKind != JsonValueKind.String)
            throw new InvalidOperationException("The built-in resource \"version\" has no \"res_version\" text.");

        appVersion = _host.Application.Version;
        resVersion = shipped.GetString()!;
        var cached = File.Exists(CachePath) ? File.ReadAllText(CachePath) : "0.0.0.0";
        if (CompareVersion(cached, resVersion) > 0) resVersion = cached;
        GameLogger.Log("appVersion: " + appVersion + ", resVersion: " + resVersion);
    }

    /// <summary>
    /// Reads the build information: the channel from the built-in "channelId", the build symbols
    /// and the content server path from their preferences (defaults: "DEVELOP_MODE", and
    /// <paramref name="contentServer"/> + "/DEV-APP-RESOURCE"). The start-up sequence does not call it.
    /// </summary>
    public void InitBuildInfo(string contentServer)
    {
        LuaHost.AppConst.channelId = BuildInfo.ChannelId(_host);
        scriptingDefineSymbols = _host.Preferences.GetString("scriptingDefineSymbols", "DEVELOP_MODE");
        Content.AddressablesMgr.addressableServerPath = _host.Preferences.GetString("addressableServerPath", contentServer + "/DEV-APP-RESOURCE");
    }

    /// <summary>Sets and stores the content version; the file ends up holding exactly this text.</summary>
    public void UpdateResVersion(string resVersion)
    {
        this.resVersion = resVersion;
        // Written whole through a temporary file: no tail of a longer old value survives, and a
        // crash mid-write leaves the old version rather than a torn one.
        Engine.Prefs.AtomicFile.WriteAllBytes(CachePath, Encoding.UTF8.GetBytes(resVersion));
        GameLogger.LogGreen("更新本地缓存版本号：" + resVersion);
    }

    public void DeleteCacheResVersion()
    {
        if (File.Exists(CachePath)) File.Delete(CachePath);
    }

    /// <summary>
    /// −1, 0 or 1 comparing dotted decimal versions part by part, numerically. Parts of the first
    /// version that the second lacks compare against 0; extra parts of the second are ignored.
    /// </summary>
    public static int CompareVersion(string v1, string v2)
    {
        if (v1 == v2) return 0;
        var a = v1.Split('.');
        var b = v2.Split('.');
        for (var i = 0; i < a.Length; i++)
        {
            var x = ParsePart(a[i]);
            var y = i < b.Length ? ParsePart(b[i]) : 0;
            if (x < y) return -1;
            if (x > y) return 1;
        }
        return 0;
    }

    /// <summary>One integer for a version: later parts left-padded to two digits (1.2.3 → 10203).</summary>
    public static int VersionCode(string version)
    {
        var parts = version.Split('.');
        var sb = new StringBuilder(parts[0]);
        for (var i = 1; i < parts.Length; i++) sb.Append(parts[i].PadLeft(2, '0'));
        return int.Parse(sb.ToString(), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static long ParsePart(string part) => long.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
}
