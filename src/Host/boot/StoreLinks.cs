/*
 * Sends the user to an app listing picked by channel id: three ids call a static method of an
 * Android class through the host's platform bridge, and the rest open a plain market URL.
 */
using PoemHost.Engine;
using PoemHost.Engine.Platform;

namespace PoemHost.Host.Boot;

/// <summary>Opens the app's store page for a distribution channel.</summary>
public static class StoreLinks
{
    public const string UtilClass = "AndroidUtilTools";
    public const string MarketUrl = "market://details?id=com.tarnquill.company";
    public const string OppoUrl = "market://details?id=com.tarnquill.company&caller=com.tarnquill.company&atd=true";
    public const string VivoUrl = "vivomarket://details?id=com.tarnquill.company&th_name=self_update";

    public static void Open(EngineHost host, string channelId)
    {
        var platform = PlatformServices.Of(host);
        switch (channelId)
        {
            case "2": platform.Bridge.CallStatic(UtilClass, "XiaoMiMarketAutoUpdate"); break;
            case "3": platform.Bridge.CallStatic(UtilClass, "OppoMarketAutoUpdate", OppoUrl); break;
            case "4": platform.Bridge.CallStatic(UtilClass, "VivoMarketAutoUpdate", VivoUrl); break;
            // A null id lands here as well, since it matches no string case, so an unlisted
            // channel still opens a listing.
            default: platform.UrlOpener.OpenURL(MarketUrl); break;
        }
    }
}
