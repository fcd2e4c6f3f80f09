using PoemHost.Engine;

namespace PoemHost.Host.Boot;

/// <summary>The distribution channel built into the app ("channelId", digits only; "10" when absent).</summary>
public static class BuildInfo
{
    public const string DefaultChannelId = "10";

    public static string ChannelId(EngineHost host)
    {
        var text = BuiltinResources.Of(host).LoadText("channelId");
        return string.IsNullOrEmpty(text) || !text.All(char.IsAsciiDigit) ? DefaultChannelId : text;
    }
}
