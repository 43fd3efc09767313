/*
 * Parses a font's bytes once into a sorted array of mapped characters plus a few metrics in font
 * units. Load passes the file to Read, which walks the table directory, takes metrics from head,
 * hhea and OS/2, then has ReadCmap send each Unicode subtable to the reader for its format. Those
 * readers add to one shared set, so characters listed by several subtables merge. Numbers are
 * big-endian, and Need is called before reads so that a truncated file ends in
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// What the backend needs to know of an OpenType or TrueType file before rasterising it: which
/// characters it maps to glyphs (cmap formats 4 and 12) and its vertical metrics.
/// </summary>
public sealed class OpenTypeFont
{
    /// <summary>
    /// Ascending and without duplicates; HasGlyph's binary search depends on that order.
    /// </summary>
    private readonly int[] _codepoints;

    private OpenTypeFont(int[] codepoints, int unitsPerEm, int ascender, int descender, int typoAscender, int typoDescender)
    {
        _codepoints = codepoints;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        TypoAscender = typoAscender;
        TypoDescender = typoDescender;
    }

    /// <summary>Every character with a glyph, ascending.</summary>
    public ReadOnlySpan<int> Codepoints => _codepoints;

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender and descender (descender negative): the line box a rasteriser sizes by.</summary>
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>OS/2 typographic ascender and descender: for CJK fonts, the ideographic em box.</summary>
    public int TypoAscender { get; }
    public int TypoDescender { get; }

    public bool HasGlyph(int codepoint) => Array.BinarySearch(_codepoints, codepoint) >= 0;

    public static OpenTypeFont Load(string path) => Read(File.ReadAllBytes(path));

    /// <exception cref="InvalidDataException">The data is not a font this reader understands.</exception>
    public static OpenTypeFont Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("too short for a font file");
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not an OpenType or TrueType font");
        int tables = U16(data, 4);
        int cmap = -1, head = -1, hhea = -1, os2 = -1;
        for (int i = 0; i < tables; i++)
        {
            // Directory records follow the 12-byte header, 16 bytes each, with the tag at +0 and
            // the table's offset at +8; record 2 starts at byte 44.
            int rec = 12 + 16 * i;
            Need(data, rec, 16);
            // A wrapped, negative offset would pass for the -1 that marks a missing table, so
            // checked throws instead.
            int offset = checked((int)U32(data, rec + 8));
            switch (U32(data, rec))
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x4F532F32: os2 = offset; break;  // OS/2
            }
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");

        // These values stand when head or hhea is absent; only cmap is required.
        int unitsPerEm = 1000, ascender = 800, descender = -200;
        if (head >= 0) { Need(data, head, 20); unitsPerEm = U16(data, head + 18); }
        if (hhea >= 0) { Need(data, hhea, 8); ascender = S16(data, hhea + 4); descender = S16(data, hhea + 6); }
        int typoAscender = ascender, typoDescender = descender;
        // An OS/2 table that ends before byte 72 is not an error: the typographic metrics then
        // stay equal to hhea's.
        if (os2 >= 0 && os2 + 72 <= data.Length)
        {
            typoAscender = S16(data, os2 + 68);
            typoDescender = S16(data, os2 + 70);
        }

        var found = new HashSet<int>();
        ReadCmap(data, cmap, found);
        var codepoints = new int[found.Count];
        found.CopyTo(codepoints);
        // The set has no order of its own, so the sort is what makes HasGlyph work.
        Array.Sort(codepoints);
        return new OpenTypeFont(codepoints, unitsPerEm, ascender, descender, typoAscender, typoDescender);
    }

    private static void ReadCmap(ReadOnlySpan<byte> data, int cmap, HashSet<int> found)
    {
        Need(data, cmap, 4);
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            Need(data, rec, 8);
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // Other platforms and encodings may key glyphs by codes that are not Unicode, which
            // must not enter the set.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of cmap, not of the file.
            int sub = cmap + checked((int)U32(data, rec + 4));
            Need(data, sub, 2);
            // Subtables in other formats are passed over; if none is readable, Codepoints is
            // empty.
            switch (U16(data, sub))
            {
                case 4: ReadFormat4(data, sub, found); break;
                case 12: ReadFormat12(data, sub, found); break;
            }
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> data, int sub, HashSet<int> found)
    {
        Need(data, sub, 14);
        // The file stores twice the segment count.
        int segments = U16(data, sub + 6) / 2;
        int ends = sub + 14;
        // The extra 2 skips a padding field after the end codes. With 3 segments, starts lie at
        // sub + 22, deltas at sub + 28 and range offsets at sub + 34.
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        // The four arrays are contiguous, so checking the last covers them all.
        Need(data, rangeOffsets, 2 * segments);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            int delta = S16(data, deltas + 2 * s);
            int rangeAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(data, rangeAt);
            // 0xFFFF belongs to the closing segment and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap modulo 65536; a delta of -29 takes character 65 to glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot: slot 100, offset 8 and the
                    // segment's third character give 112.
                    int at = rangeAt + rangeOffset + 2 * (c - start);
                    Need(data, at, 2);
                    glyph = U16(data, at);
                    // Zero means no glyph and must be tested before the delta turns it into
                    // another number.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) found.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> data, int sub, HashSet<int> found)
    {
        Need(data, sub, 16);
        // Held as long so that 12 * groups cannot wrap before the checked cast.
        long groups = U32(data, sub + 12);
        Need(data, sub + 16, checked((int)(12 * groups)));
        for (int g = 0; g < groups; g++)
        {
            int rec = sub + 16 + 12 * g;
            uint start = U32(data, rec), end = U32(data, rec + 4), glyph = U32(data, rec + 8);
            // The upper bound also keeps c++ from wrapping past uint's maximum, which would loop
            // forever.
            if (end > 0x10FFFF || start > end) throw new InvalidDataException("cmap format 12 group out of range");
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) found.Add((int)c);
        }
    }

    private static void Need(ReadOnlySpan<byte> data, int offset, int length)
    {
        // The sum is taken as long, since an int sum could overflow to a negative number and pass.
        if (offset < 0 || length < 0 || offset + (long)length > data.Length)
            throw new InvalidDataException("the font file is cut short");
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
