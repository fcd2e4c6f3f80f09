using System.Text.Json;
using System.Text.Json.Nodes;
using PoemHost.Engine;
using PoemHost.Engine.Prefs;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Web;

/// <summary>
/// The preferences store of the current host, for host code and scripts, plus the JSON cache: a
/// JSON array of one-member objects under one key, read and written by field name.
/// </summary>
[ScriptVisible]
public static class Cache
{
    private const string EmptyArray = "[]";

    private static Preferences Prefs =>
        (EngineHost.Current ?? EngineHost.Latest ?? throw new InvalidOperationException("No engine host.")).Preferences;

    public static int GetInt(string cacheKey, int defaultValue) => Prefs.HasKey(cacheKey) ? Prefs.GetInt(cacheKey, defaultValue) : defaultValue;
    public static float GetFloat(string cacheKey, float defaultValue) => Prefs.HasKey(cacheKey) ? Prefs.GetFloat(cacheKey, defaultValue) : defaultValue;
    public static string GetString(string cacheKey, string defaultValue) => Prefs.GetString(cacheKey, defaultValue);

    public static void SetInt(string cacheKey, int value) => Prefs.SetInt(cacheKey, value);
    public static void SetFloat(string cacheKey, float value) => Prefs.SetFloat(cacheKey, value);
    public static void SetString(string cacheKey, string value) => Prefs.SetString(cacheKey, value);

    public static void DeleteKey(string cacheKey) => Prefs.DeleteKey(cacheKey);
    public static void DeleteAll() => Prefs.DeleteAll();

    /// <summary>The value of field <paramref name="jsonKey"/> in the JSON cache, or <paramref name="defaultValue"/>.</summary>
    /// <exception cref="JsonException">The stored text begins with "[" but is not valid JSON.</exception>
    public static string JsonGet(string cacheKey, string jsonKey, string defaultValue)
    {
        var text = Prefs.GetString(cacheKey, EmptyArray);
        if (!IsJsonCache(text))
        {
            JsonClear(cacheKey);
            return defaultValue;
        }
        foreach (var element in Parse(text))
            if (element is JsonObject obj && obj.TryGetPropertyValue(jsonKey, out var value))
                return value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? defaultValue;
        return defaultValue;
    }

    /// <summary>Sets field <paramref name="jsonKey"/> (a new one-member object when no element has it).</summary>
    public static void JsonSet(string cacheKey, string jsonKey, string value)
    {
        var text = Prefs.GetString(cacheKey, EmptyArray);
        var array = Parse(IsJsonCache(text) ? text : EmptyArray);
        var holder = array.OfType<JsonObject>().FirstOrDefault(o => o.ContainsKey(jsonKey));
        if (holder is not null) holder[jsonKey] = value;
        else array.Add(new JsonObject { [jsonKey] = value });
        Prefs.SetString(cacheKey, array.ToJsonString());
    }

    public static void JsonClear(string cacheKey) => Prefs.SetString(cacheKey, EmptyArray);

    // An empty string is no valid array; both JSON operations read it as the empty one.
    private static bool IsJsonCache(string text) => text.Length == 0 || text[0] == '[';

    private static JsonArray Parse(string text) =>
        text.Length == 0 ? new JsonArray() : JsonNode.Parse(text) as JsonArray ?? throw new JsonException("JSON cache is not an array.");
}
