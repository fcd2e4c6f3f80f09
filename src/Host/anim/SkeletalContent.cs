/*
 * Lets an armature factory find skeletons by name: after Install, its resolver loads the matching
 * text asset and parses it anew on each call.
 */
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Skeletal;
using PoemHost.Host.Content;

namespace PoemHost.Host.Anim;

/// <summary>Skeletal data from the content: the data named N is the text asset "skeletal/N.json".</summary>
public static class SkeletalContent
{
    public static string KeyOf(string dataName) => "skeletal/" + dataName + ".json";

    public static void Install(EngineHost host) => ArmatureFactory.Of(host).Resolver = name =>
    {
        var key = KeyOf(name);
        var text = AddressablesMgr.instance.LoadTextAssetAsset(key)?.text;
        // A missing asset and malformed JSON both give null, but only malformed JSON is logged
        // here.
        if (text is null) return null;
        try { return SkeletonJson.Parse(text); }
        catch (SkeletonFormatException e)
        {
            Log.Error($"Failed to read skeleton '{key}': {e.Message}");
            return null;
        }
    };
}
