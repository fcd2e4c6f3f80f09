using System.Text.RegularExpressions;
using PoemHost.Host.Core;

namespace PoemHost.Host.LuaHost;

/// <summary>Strips what the app's fonts cannot show (emoji and other symbols) from typed text.</summary>
internal static class EmojiFilter
{
    // One UTF-16 unit outside the kept set (CJK ideographs, U+0007…'z', CR, LF, listed punctuation), or a CR LF pair.
    public const string Pattern = @"[^\u4E00-\u9FA5|\a-zA-Z|\r\n,\.?!，。？#！=【】\;：‘“”‘’…—\&\$\@\#\￥\%\%\^<>《》·~=\(\)\-\+/\*{}\\\[\]]|\r\n";

    // A script's own pattern could backtrack without end; a bounded match keeps a frame from hanging.
    private static readonly TimeSpan s_scriptPatternTimeout = TimeSpan.FromMilliseconds(200);

    private static readonly Regex s_default = new(Pattern, RegexOptions.CultureInvariant);

    public static string Filter(string? str) => Filter(str, s_default);

    public static string Filter(string? str, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return Filter(str);
        Regex regex;
        try { regex = new Regex(pattern, RegexOptions.CultureInvariant, s_scriptPatternTimeout); }
        catch (ArgumentException e)
        {
            Engine.Logging.Log.Error("FilterEmojiForLua pattern is invalid: " + e.Message);
            return str ?? "";
        }
        try { return Filter(str, regex); }
        catch (RegexMatchTimeoutException)
        {
            Engine.Logging.Log.Error("FilterEmojiForLua pattern took too long: " + pattern);
            return str ?? "";
        }
    }

    private static string Filter(string? str, Regex regex)
    {
        str ??= "";
        if (GameLogger.s_debugLogEnable)
        {
            for (var i = 0; i < str.Length; i++) GameLogger.Log("str[" + i + "]=" + (int)str[i]);
            GameLogger.Log("str.Length=" + str.Length);
        }
        var result = regex.Replace(str, "");
        GameLogger.Log("filter end str.Length=" + result.Length);
        return result;
    }
}
