/*
 * Tests UGUITool's text filters: the built-in one, which drops emoji and line-break pairs, and the
 * one where a script passes its own pattern. The log output is checked too.
 */
using PoemHost.Engine.Logging;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.LuaHost;

public class EmojiFilterTests
{
    /// <summary>
    /// A carriage return followed by a line feed is removed as a pair, while either one alone
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("床前明月光", "床前明月光")]
    [InlineData("Tang poem 300!", "Tang poem 300!")]
    [InlineData("静夜思😀abc\r\n疑是", "静夜思abc疑是")]
    [InlineData("a\rb\nc", "a\rb\nc")]
    [InlineData("你好，世界。【诗】《唐》", "你好，世界。【诗】《唐》")]
    [InlineData("✂☀★", "")]
    [InlineData("😀", "")]
    [InlineData("", "")]
    public void Keeps_chinese_ascii_and_punctuation_and_drops_emoji_and_crlf(string input, string expected) =>
        Assert.Equal(expected, UGUITool.FilterEmoji(input));

    [Fact]
    public void Logs_every_code_unit_and_both_lengths_at_the_information_level()
    {
        using var h = new TestHost();
        GameLogger.s_debugLogEnable = true;
        UGUITool.FilterEmoji("诗😀");
        // The emoji is a surrogate pair, so two characters on screen make three code units; only
        // the first survives, hence the final length of 1.
        Assert.Equal(["str[0]=35799", "str[1]=55357", "str[2]=56832", "str.Length=3", "filter end str.Length=1"],
            h.Messages(LogType.Log));
    }

    [Fact]
    public void A_scripts_own_pattern_is_used_and_a_broken_one_leaves_the_text_alone()
    {
        using var h = new TestHost();
        Assert.Equal("bc", UGUITool.FilterEmojiForLua("abc", "a"));
        // The unclosed brackets are no valid regular expression. The input comes back unchanged
        // and one error is logged, even with GameLogger's switches at their defaults.
        Assert.Equal("abc", UGUITool.FilterEmojiForLua("abc", "(("));
        Assert.Single(h.Messages(LogType.Error));
    }
}
