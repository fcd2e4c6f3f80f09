/*
 * Keeps glyph coverage in CPU-side pages and mirrors each page to a backend texture. Add tries the
 * newest page, opens another when the glyph does not fit, and writes into that page's pixels. The
 * texture lacks the new glyph until Flush uploads the changed rows, so Flush must run between Add
 * and the draw that uses it.
 */
namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>
/// Packs glyph bitmaps into texture pages with a shelf packer. Pixels are white with the
/// coverage as alpha, so text draws through the same path as any tinted texture. Uploads only
/// the rows touched since the last flush.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 1;

    private readonly IRenderBackend _backend;
    private readonly int _pageSize;
    private readonly List<Page> _pages = new();

    public GlyphAtlas(IRenderBackend backend, int pageSize)
    {
        _backend = backend;
        _pageSize = pageSize;
    }

    public int PageCount => _pages.Count;

    /// <summary>Places a bitmap; returns its page texture and pixel rectangle.</summary>
    public (Texture Texture, RectInt Rect) Add(GlyphBitmap bitmap)
    {
        // An oversized bitmap is cropped to its top-left part, at most 1022 pixels a side on a
        // 1024 page. An empty page can then hold it: 1 + 1022 + 1 = 1024.
        var w = Math.Min(bitmap.Width, _pageSize - 2 * Padding);
        var h = Math.Min(bitmap.Height, _pageSize - 2 * Padding);
        var page = _pages.Count > 0 ? _pages[^1] : null;
        RectInt? slot = page?.TryPlace(w, h);
        if (slot is null)
        {
            page = new Page(_backend, _pageSize, $"glyph atlas {_pages.Count}");
            _pages.Add(page);
            slot = page.TryPlace(w, h) ?? throw new InvalidOperationException("Glyph larger than an atlas page.");
        }
        page!.Write(slot.Value, bitmap);
        return (page.Texture, slot.Value);
    }

    /// <summary>Sends changed rows of every page to the backend.</summary>
    public void Flush()
    {
        foreach (var page in _pages) page.Flush();
    }

    public void Dispose()
    {
        foreach (var page in _pages) _backend.DestroyTexture(page.Texture);
        _pages.Clear();
    }

    private sealed class Page
    {
        private readonly IRenderBackend _backend;
        private readonly PixelImage _pixels;
        private int _shelfY = Padding;
        private int _shelfHeight;
        private int _cursorX = Padding;
        private int _dirtyTop = int.MaxValue;
        private int _dirtyBottom;

        public Texture Texture { get; }

        public Page(IRenderBackend backend, int size, string name)
        {
            _backend = backend;
            _pixels = new PixelImage(size, size);
            // Write changes alpha alone, so the white must be laid down here.
            _pixels.Fill(new Color32(255, 255, 255, 0));
            Texture = backend.CreateTexture(_pixels, name);
        }

        public RectInt? TryPlace(int w, int h)
        {
            var size = _pixels.Width;
            // A full row starts a new shelf below the tallest glyph of the old one: at cursor
            // 1000, a width of 30 needs 1031 of 1024 pixels.
            if (_cursorX + w + Padding > size)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfHeight = 0;
                _cursorX = Padding;
            }
            if (_shelfY + h + Padding > size) return null;
            var rect = new RectInt(_cursorX, _shelfY, w, h);
            _cursorX += w + Padding;
            _shelfHeight = Math.Max(_shelfHeight, h);
            return rect;
        }

        public void Write(RectInt rect, GlyphBitmap bitmap)
        {
            for (var y = 0; y < rect.Height; y++)
            {
                // The + 3 selects the alpha byte of an RGBA pixel. The source steps by the
                // bitmap's own width, since a cropped rectangle is narrower.
                var dst = ((rect.Y + y) * _pixels.Width + rect.X) * 4 + 3;
                var src = y * bitmap.Width;
                for (var x = 0; x < rect.Width; x++, dst += 4)
                    _pixels.Rgba[dst] = bitmap.Coverage[src + x];
            }
            _dirtyTop = Math.Min(_dirtyTop, rect.Y);
            _dirtyBottom = Math.Max(_dirtyBottom, rect.YMax);
        }

        public void Flush()
        {
            // Top at or below bottom means nothing was written since the last upload.
            if (_dirtyTop >= _dirtyBottom) return;
            var rowBytes = _pixels.Width * 4;
            // Full-width rows lie contiguously in memory, so one slice covers the region.
            var region = new RectInt(0, _dirtyTop, _pixels.Width, _dirtyBottom - _dirtyTop);
            _backend.UpdateTexture(Texture, region, _pixels.Rgba.AsSpan(_dirtyTop * rowBytes, region.Height * rowBytes));
            _dirtyTop = int.MaxValue;
            _dirtyBottom = 0;
        }
    }
}
