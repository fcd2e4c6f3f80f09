using BenchmarkDotNet.Attributes;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;

namespace PoemHost.Bench.Rendering;

/// <summary>
/// Cost of characters appearing for the first time: a line of 20 new CJK characters rasterized
/// and uploaded at once, at a body and a title size (what a frame pays when new text shows).
/// The face and its first atlas page exist already, as they do once any text was shown.
/// </summary>
[MemoryDiagnoser]
public class GlyphAtlasBench
{
    private const string Line = "床前明月光疑是地上霜举头望明月低头思故乡";
    private HeadlessBackend _backend = null!;
    private FontService _fonts = null!;

    [Params(32, 96)]
    public int PixelSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend();
        _backend.OpenWindow(new WindowOptions());
        _fonts = new FontService(_backend, new RaylibGlyphRasterizer());
    }

    [IterationSetup]
    public void FreshFace()
    {
        _fonts.Dispose();
        _fonts = new FontService(_backend, new RaylibGlyphRasterizer());
        _fonts.GetFace(PixelSize).Prepare("的");
    }

    [Benchmark]
    public int NewLine()
    {
        var face = _fonts.GetFace(PixelSize);
        face.Prepare(Line);
        return face.GlyphCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _fonts.Dispose();
}
