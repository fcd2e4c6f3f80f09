using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>
/// Fonts of a host: the configured .ttf files (tried in order, the first that loads is the
/// default look, the rest are fallbacks) and one <see cref="FontFace"/> per pixel size, whose
/// glyphs are added to an atlas on demand. Register as <c>host.Services.Add(fontService)</c>.
/// </summary>
public sealed class FontService : IDisposable
{
    /// <summary>Used when no paths are configured: LXGW WenKai, then other CJK .ttf files Debian ships.</summary>
    public static readonly IReadOnlyList<string> DefaultPaths =
    [
        "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic-gkai00mp/gkai00mp.ttf",
        "/usr/share/fonts/truetype/arphic-bkai00mp/bkai00mp.ttf",
    ];

    private readonly IRenderBackend _backend;
    private readonly IGlyphRasterizer _rasterizer;
    private readonly int _pageSize;
    private readonly Dictionary<(Font, int), FontFace> _faces = new();

    /// <summary>The chain of every configured file that loaded; null when none did.</summary>
    public Font? DefaultFont { get; }

    public FontService(IRenderBackend backend, IGlyphRasterizer rasterizer, IEnumerable<string>? paths = null, int atlasPageSize = 1024)
    {
        _backend = backend;
        _rasterizer = rasterizer;
        _pageSize = atlasPageSize;
        var files = new List<FontFile>();
        foreach (var path in paths ?? DefaultPaths)
        {
            if (!File.Exists(path)) continue;
            try { files.Add(FontFile.Load(path)); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Font '{path}' skipped: {e.Message}");
            }
        }
        if (files.Count == 0) Log.Error("No usable font: none of the configured font paths is a readable .ttf file.");
        else DefaultFont = new Font(Path.GetFileNameWithoutExtension(files[0].Path), files);
    }

    /// <summary>The face of <paramref name="font"/> (the default font when null) at a pixel size.</summary>
    public FontFace GetFace(int pixelSize, Font? font = null)
    {
        font ??= DefaultFont ?? throw new InvalidOperationException("No usable font is configured.");
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_faces.TryGetValue((font, pixelSize), out var face))
            _faces[(font, pixelSize)] = face = new FontFace(font, pixelSize, _backend, _rasterizer, _pageSize);
        return face;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face.Dispose();
        _faces.Clear();
    }
}
