/*
 * Tests Cache, which keeps simple values in the host's preferences and can hold several named
 * fields under one key as a JSON array of single-field objects. Each test creates a host first,
 * because the static Cache calls take none. The last test opens two hosts in turn on one folder to
 * imitate a restart.
 */
using System.Text.Json;
using PoemHost.Host.Web;

namespace PoemHost.Host.Tests.Web;

public class CacheTests
{
    [Fact]
    public void Get_on_an_unset_key_returns_the_default_and_leaves_it_unset()
    {
        using var host = new TestHost();
        Assert.Equal("d", Cache.JsonGet("k", "a", "d"));
        // Reading with a default must not store that default.
        Assert.False(host.Engine.Preferences.HasKey("k"));
        Assert.Equal(5, Cache.GetInt("n", 5));
        Assert.Equal(1.5f, Cache.GetFloat("f", 1.5f));
    }

    /// <summary>
    /// One value is not JSON and the other is a JSON object, not an array; both are treated as
    /// foreign.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("{\"a\":\"1\"}")]
    public void Get_on_text_that_is_no_json_cache_returns_the_default_and_clears_it(string stored)
    {
        using var host = new TestHost();
        Cache.SetString("k", stored);
        Assert.Equal("d", Cache.JsonGet("k", "a", "d"));
        // The failed read has itself replaced the stored text with an empty array.
        Assert.Equal("[]", Cache.GetString("k", ""));
    }

    [Fact]
    public void Set_appends_new_fields_and_updates_existing_ones_in_place()
    {
        using var host = new TestHost();
        Cache.JsonSet("k", "a", "1");
        Cache.JsonSet("k", "b", "x");
        // The third set finds the existing a and changes it where it stands, so a stays ahead of
        // b.
        Cache.JsonSet("k", "a", "2");
        Assert.Equal("[{\"a\":\"2\"},{\"b\":\"x\"}]", Cache.GetString("k", ""));
        Assert.Equal("2", Cache.JsonGet("k", "a", "d"));
        Assert.Equal("x", Cache.JsonGet("k", "b", "d"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    public void Set_over_an_empty_or_foreign_value_starts_a_new_array(string stored)
    {
        using var host = new TestHost();
        Cache.SetString("k", stored);
        // This read comes first, so in the "abc" case the set below finds the empty array that the
        // read left behind.
        Assert.Equal("d", Cache.JsonGet("k", "a", "d"));
        Cache.JsonSet("k", "a", "1");
        Assert.Equal("[{\"a\":\"1\"}]", Cache.GetString("k", ""));
    }

    [Fact]
    public void Broken_json_that_looks_like_an_array_raises()
    {
        using var host = new TestHost();
        // The leading bracket gets this text past the foreign-value handling, so the parser's
        // exception reaches the caller. ThrowsAny also accepts types derived from JsonException.
        Cache.SetString("k", "[{");
        Assert.ThrowsAny<JsonException>(() => Cache.JsonGet("k", "a", "d"));
    }

    [Fact]
    public void Clear_and_delete_and_values_survive_a_restart()
    {
        // A unique name keeps parallel or repeated runs from sharing stored values.
        var folder = Path.Combine(Path.GetTempPath(), "poemhost-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new Engine.EngineHost(new Engine.EngineOptions { DataPath = folder, Clock = new Engine.Timing.VirtualClock() }))
            {
                Cache.SetInt("n", 3);
                Cache.JsonSet("j", "a", "1");
                Cache.SetString("gone", "x");
                Cache.DeleteKey("gone");
                // The values must be on disk by the end of this block, whether the frame or the
                // disposal writes them.
                host.Step();
            }
            using (new Engine.EngineHost(new Engine.EngineOptions { DataPath = folder, Clock = new Engine.Timing.VirtualClock() }))
            {
                Assert.Equal(3, Cache.GetInt("n", 0));
                Assert.Equal("1", Cache.JsonGet("j", "a", "d"));
                Assert.Equal("none", Cache.GetString("gone", "none"));
                Cache.JsonClear("j");
                // Clearing leaves an empty array under the key, whereas DeleteAll removes keys, so
                // the default 0 comes back below.
                Assert.Equal("[]", Cache.GetString("j", ""));
                Cache.DeleteAll();
                Assert.Equal(0, Cache.GetInt("n", 0));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
