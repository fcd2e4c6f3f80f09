/*
 * Pins down how VersionMgr compares and packs version texts, picks between the cached and the
 * shipped resource version, reads build info and stores its version file. Tests that need an
 * engine create an EngineHost on a virtual clock before they touch VersionMgr.instance, and
 * replace the BuiltinResources reader to supply the shipped texts. The last class leaves that
 * reader alone and checks the lookup of names in a real temporary folder.
 */
using PoemHost.Host.Boot;
using PoemHost.Host.Core;
using PoemHost.Engine;
using PoemHost.Engine.Timing;

namespace PoemHost.Host.Tests.boot;

public class VersionMgrTests
{
    [Theory]
    [InlineData("1.2.3.4", "1.2.3.4", 0)]
    [InlineData("2.0.0.0", "10.0.0.0", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0.0.12", "1.0.0.9", 1)]
    [InlineData("1.2", "1.2.5", 0)]
    [InlineData("1.2.0.1", "1.2", 1)]
    public void Compares_parts_numerically(string a, string b, int expected) =>
        Assert.Equal(expected, VersionMgr.CompareVersion(a, b));

    /// <summary>
    /// The parts are joined as text, not multiplied by place: 1.2.3 becomes 1, 02, 03 and so 10203.
    /// A part wider than two digits stays whole, so 1.123.4 becomes 1, 123, 04 and so 112304.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.10.3", 11003)]
    [InlineData("1.123.4", 112304)]
    public void Version_code_pads_later_parts_to_two_digits(string version, int code) =>
        Assert.Equal(code, VersionMgr.VersionCode(version));

    /// <summary>
    /// A minus sign is refused like a letter, so "1.-2" does not pass as a negative number.
    /// </summary>
    [Theory]
    [InlineData("1.a")]
    [InlineData("1.-2")]
    public void Non_numeric_parts_raise(string version)
    {
        Assert.Throws<FormatException>(() => VersionMgr.VersionCode(version));
        Assert.Throws<FormatException>(() => VersionMgr.CompareVersion(version, "1.0"));
    }

    [Theory]
    [InlineData(null, "1.0.0.9", "1.0.0.9")]
    [InlineData("1.0.0.12", "1.0.0.9", "1.0.0.12")]
    [InlineData("1.0.0.5", "1.0.1.0", "1.0.1.0")]
    public void Init_takes_the_newer_of_cache_and_shipped(string? cached, string shipped, string expected)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        BuiltinResources.Of(host).Reader = name => name == "version" ? $$"""{"res_version":"{{shipped}}"}""" : null;
        // The cached version has to be stored before Init, which reads it back; a null case leaves
        // no cache, and the shipped version wins.
        if (cached is not null) VersionMgr.instance.UpdateResVersion(cached);
        VersionMgr.instance.Init();
        Assert.Equal(expected, VersionMgr.instance.resVersion);
        Assert.Equal(host.Application.Version, VersionMgr.instance.appVersion);
    }

    /// <summary>
    /// The three cases are an absent resource, JSON without res_version and text that is no JSON.
    /// They fail for different reasons, so any exception type is accepted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("not json")]
    public void Init_raises_on_a_missing_or_malformed_version_resource(string? text)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        BuiltinResources.Of(host).Reader = _ => text;
        Assert.ThrowsAny<Exception>(() => VersionMgr.instance.Init());
    }

    /// <summary>
    /// Each row leaves out one value: without a channel the id is "10", and without a stored path
    /// the base address gets "/DEV-APP-RESOURCE" appended.
    /// </summary>
    [Theory]
    [InlineData("2", null, "http://content/DEV-APP-RESOURCE")]
    [InlineData(null, "http://elsewhere/res", "http://elsewhere/res")]
    public void Build_info_reads_the_channel_and_the_content_path_with_their_defaults(string? channel, string? storedPath, string expectedPath)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        BuiltinResources.Of(host).Reader = n => n == "channelId" ? channel : null;
        if (storedPath is not null) host.Preferences.SetString("addressableServerPath", storedPath);
        VersionMgr.instance.InitBuildInfo("http://content");
        Assert.Equal(channel ?? "10", PoemHost.Host.LuaHost.AppConst.channelId);
        Assert.Equal(expectedPath, PoemHost.Host.Content.AddressablesMgr.addressableServerPath);
        Assert.Equal("DEVELOP_MODE", VersionMgr.scriptingDefineSymbols);
    }

    [Fact]
    public void Storing_a_shorter_version_leaves_exactly_that_text_and_creates_the_folder()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var path = host.Application.PersistentDataPath + "/update/version.txt";
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
        VersionMgr.instance.UpdateResVersion("1.0.0.10");
        VersionMgr.instance.UpdateResVersion("1.0.0.9");
        Assert.Equal("1.0.0.9", File.ReadAllText(path));
        VersionMgr.instance.DeleteCacheResVersion();
        Assert.False(File.Exists(path));
    }
}

public class BuiltinResourcesTests
{
    /// <summary>
    /// The files behind "../secret" and "sub/version" do exist, so their null results come from
    /// refusing the name and not from a missing file.
    /// </summary>
    [Theory]
    [InlineData("version", "{}")]
    [InlineData("../secret", null)]
    [InlineData("sub/version", null)]
    [InlineData("", null)]
    public void Reads_plain_names_from_the_folder_only(string name, string? expected)
    {
        var root = Directory.CreateTempSubdirectory().FullName;
        var folder = Path.Combine(root, "Resources");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "version.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "sub", "version.json"), "{}");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "no");
        Assert.Equal(expected, new BuiltinResources { Folder = folder }.LoadText(name));
    }
}
