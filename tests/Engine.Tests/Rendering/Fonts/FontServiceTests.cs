/*
 * Tests glyph loading from font file to texture. Create joins a FontService to the real Raylib
 * rasterizer and a headless backend, whose textures can be read back and whose uploads are
 * counted. A face draws glyphs into atlas pages on demand, so the tests follow glyph, upload and
 * page counts as text is requested. They also cover fallback between font files and unusable
 * paths. The font files must be installed at the paths below.
 */
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;

namespace PoemHost.Engine.Tests.Rendering.Fonts;

public class FontServiceTests : IDisposable
{
    // Font warnings go to the log of the calling thread's host; without one of our own they
    // would land in whichever host another test created last.
    private readonly EngineHost _host = TestHost.Create();

    public void Dispose() => _host.Dispose();

    private const string WenKai = "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf";
    private const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// Without paths the list is WenKai alone; otherwise the order given is the order of
    /// preference. The caller disposes Fonts.
    /// </summary>
    private static (HeadlessBackend Backend, FontService Fonts) Create(int pageSize = 1024, params string[] paths)
    {
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        return (backend, new FontService(backend, new RaylibGlyphRasterizer(), paths.Length == 0 ? [WenKai] : paths, pageSize));
    }

    /// <summary>
    /// Uv holds fractions of the page, so multiplying by the page size gives the glyph's first
    /// pixel. Pixels with alpha above 128 are counted, which leaves out faint edges.
    /// </summary>
    private static int InkIn(HeadlessBackend backend, Glyph glyph)
    {
        // Read from the backend's texture, so ink is found only if the upload took place.
        var pixels = backend.ReadPixels(glyph.Texture!);
        var x0 = (int)(glyph.Uv.X * pixels.Width);
        var y0 = (int)(glyph.Uv.Y * pixels.Height);
        var ink = 0;
        for (var y = y0; y < y0 + glyph.Height; y++)
        for (var x = x0; x < x0 + glyph.Width; x++)
            if (pixels.GetPixel(x, y).A > 128) ink++;
        return ink;
    }

    [Fact]
    public void New_characters_are_rasterized_and_uploaded_when_first_asked_for()
    {
        var (backend, fonts) = Create();
        using var _ = fonts;
        var face = fonts.GetFace(32);
        Assert.Equal(0, face.GlyphCount);

        face.Prepare("床前明月光");
        var uploadsAfterLine = backend.TextureUpdateCount;
        Assert.Equal(5, face.GlyphCount);
        // Five new glyphs cost one upload, because Prepare gathers the whole line before updating
        // the texture.
        Assert.Equal(1, uploadsAfterLine);

        face.Prepare("床前");
        // Both characters are already in the atlas, so nothing is sent again.
        Assert.Equal(uploadsAfterLine, backend.TextureUpdateCount);

        var frost = face.GetGlyph('霜');
        Assert.Equal(6, face.GlyphCount);
        Assert.Equal(uploadsAfterLine + 1, backend.TextureUpdateCount);
        Assert.False(frost.IsMissing);
        // A full-width character advances by about the face size, 32 pixels here.
        Assert.InRange(frost.Advance, 24, 40);
        Assert.True(InkIn(backend, frost) > 30, "the glyph's pixels reached the atlas texture");
    }

    [Theory]
    [InlineData(' ', false)]
    [InlineData('A', true)]
    [InlineData('，', true)]
    [InlineData('静', true)]
    public void Glyphs_have_ink_only_where_the_font_draws(char c, bool ink)
    {
        var (_, fonts) = Create();
        using var __ = fonts;
        var glyph = fonts.GetFace(24).GetGlyph(c);
        Assert.Equal(ink, glyph.HasInk);
        // A space draws nothing but must still move the pen forward.
        Assert.True(glyph.Advance > 0);
    }

    /// <summary>
    /// The surrogate pair is one code point, so the first text gives 2 glyphs and not 3. A lone
    /// surrogate must not throw and counts as one glyph.
    /// </summary>
    [Theory]
    [InlineData("月\uD83C\uDF19", 2)]
    [InlineData("霜\uD800", 2)]
    [InlineData("", 0)]
    public void Text_is_measured_by_code_point_including_pairs_and_lone_surrogates(string text, int glyphs)
    {
        var (_, fonts) = Create();
        using var _ = fonts;
        var face = fonts.GetFace(24);

        var width = face.MeasureWidth(text);

        Assert.Equal(glyphs, face.GlyphCount);
        Assert.Equal(glyphs == 0, width == 0);
    }

    [Fact]
    public void Distinct_glyphs_never_overlap_and_a_full_page_opens_another()
    {
        // If glyphs filled their 40-pixel squares, a 128-pixel page would hold 3 by 3, or 9. The
        // text has 17 distinct characters, which forces another page.
        var (_, fonts) = Create(pageSize: 128);
        using var __ = fonts;
        var face = fonts.GetFace(40);
        const string text = "床前明月光疑是地上霜举头望明月低头思故乡";
        face.Prepare(text);

        Assert.True(face.PageCount > 1);
        // Repeated characters return the same glyph, which would count as overlapping itself, so
        // duplicates are removed first.
        var placed = text.Distinct().Select(c => face.GetGlyph(c)).ToList();
        // Compares each pair once. Equal coordinates on different pages are fine, so overlap
        // matters only when the textures match.
        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
            Assert.False(placed[i].Texture == placed[j].Texture && placed[i].Uv.Overlaps(placed[j].Uv), $"{(char)placed[i].Codepoint} overlaps {(char)placed[j].Codepoint}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Characters_the_first_font_lacks_come_from_the_next_one(bool withFallback, bool missing)
    {
        const int hangulJamo = 0x3165; // in Droid Sans Fallback, not in LXGW WenKai
        var (_, fonts) = withFallback ? Create(1024, WenKai, DroidFallback) : Create(1024, WenKai);
        using var _ = fonts;

        // GetGlyph returns a glyph even when no file has the character and marks it IsMissing;
        // FileFor returns null in that case.
        var glyph = fonts.GetFace(32).GetGlyph(hangulJamo);

        Assert.Equal(missing, glyph.IsMissing);
        Assert.Equal(withFallback ? DroidFallback : null, fonts.DefaultFont!.FileFor(hangulJamo)?.Path);
        // Adding a fallback must not take over characters the first font already has.
        Assert.Equal(WenKai, fonts.DefaultFont.FileFor('静')!.Path);
    }

    [Fact]
    public void Unusable_paths_are_skipped_and_the_next_font_is_used()
    {
        var dir = Directory.CreateTempSubdirectory("poemhost-fonts-");
        var fake = Path.Combine(dir.FullName, "collection.ttc");
        // Begins with the tag of a TrueType collection but holds no font, so the file exists and
        // still cannot be used.
        File.WriteAllBytes(fake, "ttcf\0\0\0\0\0\0\0\0"u8.ToArray());
        var (_, fonts) = Create(1024, Path.Combine(dir.FullName, "missing.ttf"), fake, WenKai);
        using var __ = fonts;

        Assert.NotNull(fonts.DefaultFont);
        // The missing path and the fake file must leave no entry behind, which puts WenKai at
        // index 0.
        Assert.Single(fonts.DefaultFont!.Files);
        Assert.Equal(WenKai, fonts.DefaultFont.Files[0].Path);
        dir.Delete(recursive: true);
    }

    [Fact]
    public void Without_any_usable_font_asking_for_a_face_fails_clearly()
    {
        // Building the service with no usable font must succeed; the error waits until a face is
        // requested.
        var (_, fonts) = Create(1024, "/nonexistent/font.ttf");
        Assert.Null(fonts.DefaultFont);
        var e = Assert.Throws<InvalidOperationException>(() => fonts.GetFace(20));
        Assert.Contains("No usable font", e.Message);
    }

    [Fact]
    public void Face_metrics_follow_the_pixel_size()
    {
        var (_, fonts) = Create();
        using var __ = fonts;
        var small = fonts.GetFace(20);
        var big = fonts.GetFace(40);
        // Asking for a size again returns the same face, so its glyphs are shared.
        Assert.Same(small, fonts.GetFace(20));
        Assert.InRange(big.Ascent / small.Ascent, 1.95f, 2.05f);
        // Descent is a positive distance below the baseline, so the sum is the face's pixel size,
        // give or take half a pixel.
        Assert.InRange(small.Ascent + small.Descent, 19.5f, 20.5f);
        Assert.True(small.LineHeight >= 20);
    }
}
