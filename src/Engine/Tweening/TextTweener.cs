using System.Text;
using System.Text.RegularExpressions;

namespace PoemHost.Engine.Tweening;

/// <summary>
/// Types a text in, one character at a time. With rich text, markup tags count as no
/// characters and every tag of the full text stays in place, so the partial text is always
/// well formed.
/// </summary>
public sealed partial class TextTweener : Tween
{
    private readonly Action<string> _setter;
    private readonly List<(string Text, bool IsTag)> _pieces = new();
    private readonly int _visible;
    private readonly StringBuilder _builder = new();
    private int _shown = -1;

    public TextTweener(Action<string> setter, string text, float duration, bool richText)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(text);
        CheckDuration(duration);
        _setter = setter;
        Duration = duration;
        Ease = Ease.Linear;
        FinalText = text;
        var at = 0;
        if (richText)
        {
            foreach (Match m in Tag().Matches(text))
            {
                _visible += AddCharacters(text, at, m.Index - at);
                _pieces.Add((m.Value, true));
                at = m.Index + m.Length;
            }
        }
        _visible += AddCharacters(text, at, text.Length - at);
    }

    public string FinalText { get; }

    [GeneratedRegex(@"</?[A-Za-z][A-Za-z0-9]*(=[^<>]*)?>")]
    private static partial Regex Tag();

    private int AddCharacters(string text, int start, int length)
    {
        var count = 0;
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            // A surrogate pair is one character on screen.
            var width = char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            _pieces.Add((text.Substring(i, width), false));
            i += width - 1;
            count++;
        }
        return count;
    }

    protected override void Apply(float fraction, int loop)
    {
        var shown = (int)MathF.Floor(Eased(fraction) * _visible + 1e-4f);
        shown = Math.Clamp(shown, 0, _visible);
        if (shown == _shown) return;
        _shown = shown;
        _builder.Clear();
        var left = shown;
        foreach (var (piece, isTag) in _pieces)
        {
            if (isTag) _builder.Append(piece);
            else if (left > 0) { _builder.Append(piece); left--; }
        }
        _setter(_builder.ToString());
    }
}
