/*
 * Calls Util directly from C# and checks its conversions, hashing, scene lookups and platform
 * calls. Each test gets its own EngineHost on a virtual clock, with a scripted runtime registered
 * before the test body. Platform behaviour is set by putting scripted services on that host, whose
 * records are then compared with what Util asked for. Prefab loading sits in a second class that
 * builds its host inside the test and replaces the resource reader.
 */
using PoemHost.Engine;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.Support;

namespace PoemHost.Host.Tests.luahost;

public class UtilTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineOptions { Clock = new VirtualClock() });

    public UtilTests() => ScriptRuntime.Register(_host, new ScriptedRuntime());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Text without an underscore comes back whole, and text ending in one gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("user_01_abc", "abc")]
    [InlineData("abc", "abc")]
    [InlineData("tail_", "")]
    public void Uid_keeps_what_follows_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// The value becomes a float before rounding. As a float 1.005 lies just under the tie and
    /// gives 1.00, 0.135 lies just over and gives 0.14, and 0.125 is an exact tie that goes to the
    /// even 0.12.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.135, 0.14f)]
    [InlineData(1.005, 1.0f)]
    [InlineData("2.5", 2.5f)]
    public void Float_rounds_the_float_value_to_two_decimals_ties_to_even(object value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Text takes the parsing path,
    /// which accepts whole numbers but raises on "3.5", as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("42", 42)]
    public void Int_rounds_numbers_half_to_even_and_parses_text(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    [Fact]
    public void Int_of_decimal_text_raises() => Assert.Throws<FormatException>(() => Util.Int("3.5"));

    [Fact]
    public void Md5_of_the_empty_string_and_of_a_missing_file()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        // Assert.Throws wants the exact type, so a bare FileNotFoundException would fail here: the
        // error has to be wrapped in an IOException with this prefix.
        var e = Assert.Throws<IOException>(() => Util.md5file("/no/such/file"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    /// <summary>
    /// The comma follows the last item too, so code that splits the result on commas gets an empty
    /// final piece.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a", "b" }, "a,b,")]
    public void List_to_string_follows_every_item_with_a_comma(string[] items, string expected) =>
        Assert.Equal(expected, Util.ListToString(items.ToList()));

    [Fact]
    public void Random_of_equal_bounds_returns_the_bound_and_stays_in_range()
    {
        Assert.Equal(1, Util.Random(1, 1));
        // The integer overload excludes its upper bound, so Random(0, 3) yields 0 to 2. Equal
        // bounds would leave no value under that rule, yet the bound itself is returned.
        for (var i = 0; i < 200; i++) Assert.InRange(Util.Random(0, 3), 0, 2);
        for (var i = 0; i < 200; i++) Assert.InRange(Util.Random(0f, 1f), 0f, 1f);
    }

    [Fact]
    public void Child_and_peer_follow_paths_and_clear_child_destroys_all_children()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Child paths start below the given object, whereas Peer starts at its parent: b is found
        // under a by its own name, and root has no parent to search.
        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.Transform, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(b, Util.Peer(b, "b"));
        Assert.Null(Util.Peer(root, "a"));
        Util.ClearChild(root.Transform);
        // A null transform must be accepted without an exception.
        Util.ClearChild(null);
        // The count is read after a frame, which leaves room for destruction that is carried out
        // later than the call.
        _host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Add_component_resolves_the_name_the_scripts_use()
    {
        var obj = new SceneObject("x");
        Assert.IsType<CallLuaByBehaviour>(Util.AddComponent(obj, "PoemHost.Host.LuaHost", "CallLuaByBehaviour"));
        // An unknown class gives null instead of an exception.
        Assert.Null(Util.AddComponent(obj, "Nope", "Missing"));
    }

    [Fact]
    public void Record_permission_is_requested_when_missing_and_the_answer_is_always_true()
    {
        var permissions = new ScriptedPermissions(_host);
        PlatformServices.Of(_host).Permissions = permissions;
        // The result is true although the permission has not been granted, so callers cannot learn
        // the state from it. The request is recorded here; once granted, the second call adds
        // none.
        Assert.True(Util.HasUserAuthorizedPermission());
        permissions.SetGranted(Util.RecordAudioPermission, true);
        Assert.True(Util.HasUserAuthorizedPermission());
        Assert.Equal([Util.RecordAudioPermission], permissions.Requests);
    }

    [Fact]
    public void Open_package_launches_installed_apps_only()
    {
        var packages = new ScriptedPackageManager();
        packages.Installed.Add("com.tencent.mm");
        PlatformServices.Of(_host).Packages = packages;
        // An app that is not installed is passed over without an exception or a launch.
        Util.openPackage("com.not.installed");
        Util.openPackage("com.tencent.mm");
        Assert.Equal(["com.tencent.mm"], packages.Launched);
    }

    [Fact]
    public void Data_path_lives_under_the_persistent_folder()
    {
        Assert.Equal(_host.Application.PersistentDataPath + "/poemhost/", Util.DataPath);
        // Both paths end in a slash, so a file name can be appended directly.
        Assert.EndsWith("/", Util.AppContentPath());
    }
}

public class UtilLoadPrefabTests
{
    [Theory]
    [InlineData("Spinner", true)]
    [InlineData("NotATemplate", false)]
    [InlineData("Missing", false)]
    public void Load_prefab_gives_built_in_templates_and_null_for_anything_else(string name, bool found)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var resources = new Dictionary<string, string>
        {
            ["Spinner"] = """{ "format": "poemhost-template", "version": 1, "objects": [ { "name": "Spinner" } ] }""",
            ["NotATemplate"] = "just text",
        };
        // The reader returns null for an unknown name, which makes three cases: a proper template,
        // text that is no template, and nothing at all. It must be set before LoadPrefab runs.
        PoemHost.Host.Boot.BuiltinResources.Of(host).Reader = n => resources.GetValueOrDefault(n);
        Assert.Equal(found, Util.LoadPrefab(name) is not null);
    }
}
