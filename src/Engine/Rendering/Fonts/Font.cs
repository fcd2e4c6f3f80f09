namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>An ordered chain of font files: the first is the face's look and metrics, later ones fill in missing characters.</summary>
public sealed class Font
{
    private readonly Dictionary<int, FontFile?> _fileFor = new();

    public string Name { get; }
    public IReadOnlyList<FontFile> Files { get; }

    public Font(string name, IReadOnlyList<FontFile> files)
    {
        if (files.Count == 0) throw new ArgumentException("A font needs at least one file.", nameof(files));
        Name = name;
        Files = files;
    }

    /// <summary>The first file that has a glyph for the code point, or null when none has.</summary>
    public FontFile? FileFor(int codepoint)
    {
        if (_fileFor.TryGetValue(codepoint, out var file)) return file;
        file = null;
        foreach (var f in Files)
            if (f.HasGlyph(codepoint)) { file = f; break; }
        _fileFor[codepoint] = file;
        return file;
    }

    public override string ToString() => Name;
}
