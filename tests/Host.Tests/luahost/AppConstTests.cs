/*
 * Checks AppConst's default values and how Configure overrides the content address and script key,
 * using a new TestHost for each case so that settings made in one do not carry into the next.
 */
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.luahost;

public class AppConstTests
{
    /// <summary>
    /// Null and the empty string both count as not given and keep the default; any other text here
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData(null, null, "http://127.0.0.1:5080/", "Qe3TnRw7Hs0LbVz+Kc9DxY")]
    [InlineData("", "", "http://127.0.0.1:5080/", "Qe3TnRw7Hs0LbVz+Kc9DxY")]
    [InlineData("http://content.test/", "other-key", "http://content.test/", "other-key")]
    public void Settings_replace_the_defaults_only_when_given(string? webUrl, string? key, string expectedUrl, string expectedKey)
    {
        using var host = new TestHost();
        AppConst.Configure(webUrl, key);
        Assert.Equal(expectedUrl, AppConst.WebUrl);
        Assert.Equal(expectedKey, AppConst.LuaSecretKey);
    }

    [Fact]
    public void Defaults_match_what_content_expects()
    {
        using var host = new TestHost();
        Assert.True(AppConst.UseFileList);
        Assert.Equal("LuaFileList.lua", AppConst.LuaFileListName);
        Assert.Equal("10", AppConst.channelId);
        Assert.Equal("PoemHost_", AppConst.AppPrefix);
        Assert.Equal("/mobdebug/", LuaConst.zbsDir);
    }
}
