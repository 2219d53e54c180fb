/*
 * Builds a small big-endian TrueType file in memory, so font tests need no font on disk. Build
 * asks one helper per table for its bytes, then writes the table directory and the table bodies in
 * the same sorted order. Map and Advances feed the helpers and also state what a reader should
 * find. The two switches drop the full-Unicode character map or the kerning table, to reach a
 * reader's fallback paths. Checksums and search hints are left at zero, so it suits readers that
 * don't check them.
 */
using System.Buffers.Binary;

namespace Our.Tests.Rendering;

/// <summary>
/// A tiny TrueType file with just the tables the metrics reader needs: 1000 units between ascender and descender;
/// glyphs .notdef (500), 'A' (600), 'V' (650), space (250), an emoji outside the BMP (1000), 'Ж' (700); the pair
/// A,V kerned by -80.
/// </summary>
public static class FontFileFixture
{
    /// <summary>
    /// Glyph numbers index Advances: 'V' is glyph 2 and so 650 wide. Glyph 0, the missing-glyph
    /// box, has no codepoint here. The order is free because Cmap sorts its own copy.
    /// </summary>
    public static readonly (int Codepoint, int Glyph)[] Map = [(' ', 3), ('A', 1), ('V', 2), (0x416, 5), (0x1F600, 4)];
    public static readonly ushort[] Advances = [500, 600, 650, 250, 1000, 700];

    public static byte[] Build(bool withFullUnicodeCmap = true, bool withKern = true)
    {
        // Ordinal order puts the tags in byte order, as a table directory expects. Both loops
        // below walk this one dictionary, which keeps the offsets in step with the bodies.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["maxp"] = Maxp(),
            ["hmtx"] = Hmtx(),
            ["cmap"] = Cmap(withFullUnicodeCmap),
        };
        if (withKern) tables["kern"] = Kern();
        // 12 bytes of file header plus 16 per directory entry: 108 with all six tables.
        var header = 12 + 16 * tables.Count;
        var file = new List<byte>();
        var w = new Writer();
        w.U32(0x00010000).U16(tables.Count).U16(0).U16(0).U16(0);
        var offset = header;
        foreach (var (tag, data) in tables)
        {
            w.Bytes(System.Text.Encoding.ASCII.GetBytes(tag)).U32(0).U32((uint)offset).U32((uint)data.Length);
            // Rounds up to a multiple of four, as the padding loop below does; the 6 bytes of maxp
            // take 8. If the two disagreed, later offsets would point into the wrong table.
            offset += (data.Length + 3) & ~3;
        }
        file.AddRange(w.ToArray());
        foreach (var data in tables.Values)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return file.ToArray();
    }

    private static byte[] Head()
    {
        var w = new Writer();
        w.U32(0x00010000).U32(0).U32(0).U32(0x5F0F3CF5).U16(0).U16(1000); // unitsPerEm at 18
        // The fields above fill 20 bytes; the zeros bring the table to its 54.
        w.Zeros(54 - 20);
        return w.ToArray();
    }

    private static byte[] Hhea()
    {
        var w = new Writer();
        w.U32(0x00010000).S16(800).S16(-200).S16(0); // ascender, descender, line gap
        // Pads from byte 10 to byte 34, where the number of advances in hmtx is stored.
        w.Zeros(34 - 10);
        w.U16(Advances.Length);
        return w.ToArray();
    }

    private static byte[] Maxp() => new Writer().U32(0x00005000).U16(Advances.Length).ToArray();

    private static byte[] Hmtx()
    {
        var w = new Writer();
        foreach (var a in Advances) w.U16(a).S16(0);
        return w.ToArray();
    }

    private static byte[] Cmap(bool full)
    {
        var bmp = Map.Where(m => m.Codepoint <= 0xFFFF).OrderBy(m => m.Codepoint).ToList();
        var f4 = new Writer();
        // One segment per character, plus the closing 0xFFFF segment that format 4 demands.
        var segs = bmp.Count + 1;
        f4.U16(4).U16(16 + 8 * segs).U16(0).U16(segs * 2).U16(0).U16(0).U16(0);
        foreach (var m in bmp) f4.U16(m.Codepoint);
        f4.U16(0xFFFF).U16(0);
        foreach (var m in bmp) f4.U16(m.Codepoint);
        f4.U16(0xFFFF);
        // A reader adds this delta to the codepoint modulo 65536. For 'A', 1 - 65 wraps to 65472,
        // and 65472 + 65 gives glyph 1 again.
        foreach (var m in bmp) f4.U16((m.Glyph - m.Codepoint) & 0xFFFF);
        // The closing segment: 0xFFFF + 1 wraps to glyph 0.
        f4.U16(1);
        for (var i = 0; i < segs; i++) f4.U16(0);
        var f12 = new Writer();
        f12.U16(12).U16(0).U32((uint)(16 + 12 * Map.Length)).U32(0).U32((uint)Map.Length);
        foreach (var m in Map.OrderBy(m => m.Codepoint)) f12.U32((uint)m.Codepoint).U32((uint)m.Codepoint).U32((uint)m.Glyph);
        var subtables = full ? 2 : 1;
        var w = new Writer();
        w.U16(0).U16(subtables);
        // Subtables start after the 4-byte header and the 8-byte records. With both present,
        // format 4 begins at 20 and, being 56 bytes long, puts format 12 at 76.
        var at = 4 + 8 * subtables;
        w.U16(3).U16(1).U32((uint)at);
        var f4b = f4.ToArray();
        if (full) w.U16(3).U16(10).U32((uint)(at + f4b.Length));
        w.Bytes(f4b);
        if (full) w.Bytes(f12.ToArray());
        return w.ToArray();
    }

    private static byte[] Kern()
    {
        var w = new Writer();
        w.U16(0).U16(1); // version 0, one subtable
        // The length covers 14 bytes of subtable headers and one 6-byte pair.
        w.U16(0).U16(14 + 6).U16(0x0001); // format 0, horizontal
        w.U16(1).U16(6).U16(0).U16(0);
        w.U16(1).U16(2).S16(-80);
        return w.ToArray();
    }

    private sealed class Writer
    {
        private readonly List<byte> _b = new();
        public Writer U16(int v) { Span<byte> s = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(s, (ushort)v); _b.AddRange(s.ToArray()); return this; }
        public Writer S16(int v) { Span<byte> s = stackalloc byte[2]; BinaryPrimitives.WriteInt16BigEndian(s, (short)v); _b.AddRange(s.ToArray()); return this; }
        public Writer U32(uint v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(s, v); _b.AddRange(s.ToArray()); return this; }
        public Writer Bytes(byte[] b) { _b.AddRange(b); return this; }
        public Writer Zeros(int n) { _b.AddRange(new byte[n]); return this; }
        public byte[] ToArray() => _b.ToArray();
    }
}
