/*
 * Builds small OpenType files in memory and checks what OpenTypeFont.Read takes from them: mapped
 * characters, em size and the two pairs of vertical metrics. Format4 and Format12 each make one
 * character map subtable, and FontWithCmap wraps both in a cmap table and a font header. The same
 * bytes, cut short, serve as a damaged file. One test reads the font in the assets folder instead,
 * so it needs that file on disk.
 */
using System.Buffers.Binary;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

public class OpenTypeFontTests
{
    [Fact]
    public void Reads_characters_from_format_4_and_format_12_subtables()
    {
        // Both subtables are in one font, so the expected list below is their union in ascending
        // order, with 'b' left out because it maps to glyph 0.
        var font = OpenTypeFont.Read(FontWithCmap(Format4(), Format12()));
        // format 4: 'A'..'C' by delta, 'a'..'b' through the glyph array with glyph 0 for 'b'
        // format 12: U+1F600..U+1F602 and U+20000
        Assert.Equal(new[] { 'A', 'B', 'C', 'a', 0x1F600, 0x1F601, 0x1F602, 0x20000 }, font.Codepoints.ToArray());
        Assert.True(font.HasGlyph(0x1F601));
        Assert.False(font.HasGlyph('b'));
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal((880, -120), (font.TypoAscender, font.TypoDescender));
        Assert.Equal((1160, -288), (font.Ascender, font.Descender));
    }

    /// <summary>
    /// The first case fails on length alone. The second has twelve bytes, as many as the fixed font
    /// header, so it is refused for its opening bytes, and the message must say so.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, "not an OpenType")]
    public void Refuses_what_is_not_a_font(byte[] data, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => OpenTypeFont.Read(data));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Refuses_a_cut_short_cmap()
    {
        // The cmap table is last in the file, so losing 10 bytes leaves the directory whole while
        // the last 12-byte group of format 12 keeps 2 bytes. Moving cmap in FontWithCmap would
        // make this test cut another table.
        var data = FontWithCmap(Format4(), Format12());
        Assert.Throws<InvalidDataException>(() => OpenTypeFont.Read(data.AsSpan(0, data.Length - 10)));
    }

    [Fact]
    public void The_shipped_font_maps_chinese_text_and_ascii()
    {
        var font = OpenTypeFont.Load(Path.Combine(RepoPaths.Assets, "fonts", "NotoSansSC-Subset.otf"));
        foreach (char c in "电工实训仿真 AZaz09Ω")
            Assert.True(font.HasGlyph(c), $"no glyph for {c}");
        Assert.True(font.TypoAscender > 0 && font.TypoDescender < 0 && font.UnitsPerEm > 0);
    }

    private static byte[] Format4()
    {
        // segments: [A..C] delta; [a..b] via glyph array; the closing 0xFFFF segment
        ushort[] ends = { 'C', 'b', 0xFFFF }, starts = { 'A', 'a', 0xFFFF };
        // Glyph = character + delta, modulo 65536. For 'A' the delta is 10 - 65 = -55, stored as
        // 65481, and 65 + 65481 wraps to 10; 'B' and 'C' give 11 and 12. The closing segment's
        // 0xFFFF + 1 wraps to glyph 0.
        short[] deltas = { 10 - 'A', 0, 1 };
        var w = new Writer();
        w.U16(4); w.U16(0); w.U16(0);
        w.U16(2 * 3); w.U16(4); w.U16(1); w.U16(2);
        foreach (var e in ends) w.U16(e);
        w.U16(0);
        foreach (var s in starts) w.U16(s);
        foreach (var d in deltas) w.U16((ushort)d);
        // idRangeOffset for segment 1 points just past the idRangeOffset array
        w.U16(0); w.U16(4); w.U16(0);
        w.U16(20); w.U16(0); // glyphs for 'a' and 'b'
        var bytes = w.ToArray();
        // The length field at byte 2 was written as 0 and is filled in once the size is known,
        // here 44 bytes.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    private static byte[] Format12()
    {
        var w = new Writer();
        // The length is a 16-byte header plus two groups of 12 bytes. Each group holds first
        // character, last character and first glyph, so U+1F602 becomes glyph 30 + 2 = 32.
        w.U16(12); w.U16(0); w.U32(16 + 24); w.U32(0); w.U32(2);
        w.U32(0x1F600); w.U32(0x1F602); w.U32(30);
        w.U32(0x20000); w.U32(0x20000); w.U32(40);
        return w.ToArray();
    }

    private static byte[] FontWithCmap(byte[] format4, byte[] format12)
    {
        var cmap = new Writer();
        cmap.U16(0); cmap.U16(2);
        // Subtable offsets count from the start of cmap: 4 bytes of header and two 8-byte records
        // put format 4 at 20, and its 44 bytes put format 12 at 64.
        cmap.U16(3); cmap.U16(1); cmap.U32(4 + 16);
        cmap.U16(3); cmap.U16(10); cmap.U32((uint)(4 + 16 + format4.Length));
        cmap.Bytes(format4);
        cmap.Bytes(format12);
        var cmapBytes = cmap.ToArray();

        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 1160);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -288);
        var os2 = new byte[96];
        BinaryPrimitives.WriteInt16BigEndian(os2.AsSpan(68), 880);
        BinaryPrimitives.WriteInt16BigEndian(os2.AsSpan(70), -120);

        var tables = new (string Tag, byte[] Data)[] { ("OS/2", os2), ("head", head), ("hhea", hhea), ("cmap", cmapBytes) };
        var w = new Writer();
        w.U32(0x4F54544F); w.U16((ushort)tables.Length); w.U16(0); w.U16(0); w.U16(0);
        // Table data starts after the 12-byte header and one 16-byte record per table, at 76 for
        // four tables. The data must be written in the same order as the records, or the offsets
        // point at the wrong table.
        uint offset = (uint)(12 + 16 * tables.Length);
        foreach (var (tag, data) in tables)
        {
            w.Bytes(System.Text.Encoding.ASCII.GetBytes(tag));
            w.U32(0); w.U32(offset); w.U32((uint)data.Length);
            offset += (uint)data.Length;
        }
        foreach (var (_, data) in tables) w.Bytes(data);
        return w.ToArray();
    }

    private sealed class Writer
    {
        private readonly MemoryStream _s = new();
        public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); _s.Write(b); }
        public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); _s.Write(b); }
        public void Bytes(byte[] b) => _s.Write(b);
        public byte[] ToArray() => _s.ToArray();
    }
}
