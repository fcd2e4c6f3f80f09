/*
 * Reads just enough of a font's binary tables to know its vertical metrics and which characters it
 * covers. Load copies the file into a pinned array and Parse checks the signature, finds the hhea
 * and cmap tables through FindTable, and passes the cmap position to ReadCharacterMap. The
 * resulting set of code points is what HasGlyph answers from, so no table is read again after
 * loading. Numbers in the file are big-endian, and most offsets are computed from the start of the
 * file.
 */
using System.Buffers.Binary;

namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>
/// The bytes of one .ttf/.otf font and the vertical metrics and character map read from its
/// tables. Collections (.ttc) are refused: the rasterizer reads single fonts only.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Holds only code points that map to a nonzero glyph index, since index 0 is the font's
    /// missing-glyph shape.
    /// </summary>
    private readonly HashSet<int> _codepoints;

    public string Path { get; }

    /// <summary>The whole file, pinned so native rasterizers can read it without copying.</summary>
    public byte[] Data { get; }

    /// <summary>hhea ascender, descender (negative) and line gap, in font units.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    private FontFile(string path, byte[] data, int ascender, int descender, int lineGap, HashSet<int> codepoints)
    {
        Path = path;
        Data = data;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _codepoints = codepoints;
    }

    /// <summary>Whether the font's character map has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when it is not a single TrueType/OpenType font.</summary>
    public static FontFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The array starts uninitialized, which is sound because the copy below fills its full
        // length. Pinning keeps its address fixed for native readers.
        var data = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(data, 0);
        return Parse(path, data);
    }

    internal static FontFile Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        // Twelve bytes is the fixed header; the table records that FindTable walks start right
        // after it.
        if (span.Length < 12) throw new InvalidDataException($"Font '{path}' is too short.");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (tag == 0x74746366) throw new InvalidDataException($"Font '{path}' is a collection (.ttc); use a single .ttf.");
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
            throw new InvalidDataException($"Font '{path}' is not a TrueType or OpenType font.");

        var hhea = FindTable(span, "hhea") ?? throw new InvalidDataException($"Font '{path}' has no hhea table.");
        var cmap = FindTable(span, "cmap") ?? throw new InvalidDataException($"Font '{path}' has no cmap table.");
        // The declared length may run past the end of the file, so the slice is clipped. The three
        // metrics sit at bytes 4, 6 and 8, two bytes each, hence the minimum of 10.
        var h = span.Slice(hhea.Offset, Math.Min(hhea.Length, span.Length - hhea.Offset));
        if (h.Length < 10) throw new InvalidDataException($"Font '{path}' has a broken hhea table.");
        return new FontFile(path, data,
            BinaryPrimitives.ReadInt16BigEndian(h[4..]),
            BinaryPrimitives.ReadInt16BigEndian(h[6..]),
            BinaryPrimitives.ReadInt16BigEndian(h[8..]),
            ReadCharacterMap(span, cmap.Offset));
    }

    /// <summary>
    /// Gives null when the table is not listed or starts beyond the file. The length is returned as
    /// declared, so a caller that uses it has to clip it.
    /// </summary>
    private static (int Offset, int Length)? FindTable(ReadOnlySpan<byte> font, string name)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < count; i++)
        {
            // Records are 16 bytes: the name first, the offset at 8 and the length at 12. Record 2
            // thus starts at 12 + 32 = 44.
            var rec = 12 + i * 16;
            if (rec + 16 > font.Length) break;
            if (font[rec] == name[0] && font[rec + 1] == name[1] && font[rec + 2] == name[2] && font[rec + 3] == name[3])
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 12)..]);
                return offset < font.Length ? (offset, length) : null;
            }
        }
        return null;
    }

    // Reads the Unicode subtable (format 12 preferred, else format 4) into a set of code points.
    private static HashSet<int> ReadCharacterMap(ReadOnlySpan<byte> font, int cmap)
    {
        var set = new HashSet<int>();
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(font[rec..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(font[(rec + 2)..]);
            // Subtable offsets count from the start of cmap, not from the start of the file.
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 4)..]);
            if (sub + 2 > font.Length || !(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(font[sub..]);
            // Of several usable subtables, the last format 12 and the first format 4 are kept.
            // With neither, the set stays empty and HasGlyph is false for every character.
            if (format == 12) format12 = sub;
            else if (format == 4 && format4 < 0) format4 = sub;
        }
        if (format12 >= 0)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(format12 + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var p = format12 + 16 + g * 12;
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(font[p..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(p + 4)..]);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(font[(p + 8)..]);
                // Glyph indices rise along with the code points of a group. A group from 0x41 to
                // 0x43 with first glyph 0 adds only 0x42 and 0x43. The upper limit is the last
                // Unicode code point.
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (uint)(c - start) != 0) set.Add(c);
            }
        }
        else if (format4 >= 0)
        {
            // This is twice the segment count, which is also the byte length of each of the four
            // parallel arrays. With 8, they start at 14, 24, 32 and 40 from the subtable; the
            // extra 2 before the starts skips a padding field.
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(font[(format4 + 6)..]);
            var ends = format4 + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            for (var s = 0; s < segX2; s += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(font[(ends + s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(font[(starts + s)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(font[(deltas + s)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(font[(rangeOffsets + s)..]);
                // 0xFFFF is left out because the format uses it to close the segment list.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // Glyph arithmetic wraps at 16 bits: 0x41 with delta -29 gives 36, and a
                    // negative sum comes back in from the top.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from its own entry in the array, which is why
                        // the entry's position is part of the sum: offset 4 and the second
                        // character of the segment read 6 bytes past that entry.
                        var at = rangeOffsets + s + rangeOffset + (c - start) * 2;
                        glyph = at + 2 <= font.Length ? BinaryPrimitives.ReadUInt16BigEndian(font[at..]) : 0;
                        // A stored 0 means no glyph and must stay 0; adding the delta would make
                        // the character look covered.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return set;
    }
}
