/*
 * Parses a big-endian TrueType byte array once, in the constructor, and answers later metric
 * queries from what it kept. The table directory comes first, because the other reads start from
 * an offset it supplies; then come the vertical metrics, the advance widths and the character map.
 * Two lookups carry the result: codepoint to glyph index, and glyph index to advance. Sizes are
 * scaled on request by size / UnitsPerEm, so one instance serves any text size.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zelvaro.Engine;

/// <summary>
/// A TrueType font: its bytes (for the drawing backend) and the metrics text layout needs, read
/// from the font's own tables so that layout is the same with and without a window.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>
    /// Codepoints that the font maps to glyph 0, the missing glyph, are left out, so HasGlyph is
    /// false for them.
    /// </summary>
    readonly Dictionary<int, ushort> glyphOfCodepoint = new();
    /// <summary>
    /// Indexed by glyph, in font units.
    /// </summary>
    readonly ushort[] advances;

    /// <summary>
    /// Keeps the given array itself, not a copy. Throws InvalidDataException when a table it needs
    /// is absent or no supported character map is found.
    /// </summary>
    public Font(byte[] data, string name = "")
    {
        Data = data;
        Name = name;
        var tables = ReadTableDirectory(data);
        var head = Table(tables, "head");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        var hhea = Table(tables, "hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Table(tables, "maxp") + 4));
        var hmtx = Table(tables, "hmtx");
        advances = new ushort[Math.Max(glyphCount, metricCount)];
        ushort last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            // Only the first metricCount glyphs have their own 4-byte record (advance, then side
            // bearing); later ones repeat the last advance. With 3 records of 500, 600 and 700 and
            // 5 glyphs, glyphs 3 and 4 also get 700.
            if (g < metricCount)
                last = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + g * 4));
            advances[g] = last;
        }
        ReadCharacterMap(data, Table(tables, "cmap"));
    }

    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public IReadOnlyCollection<int> Codepoints => glyphOfCodepoint.Keys;

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>How far the pen moves after the character at this size (missing characters use the '?' width).</summary>
    public float Advance(int codepoint, float size)
    {
        if (!glyphOfCodepoint.TryGetValue(codepoint, out ushort glyph) && !glyphOfCodepoint.TryGetValue('?', out glyph))
            glyph = 0;
        // The map may name a glyph beyond the advance list, so the index is held to the last
        // entry. An advance of 1024 in a 2048-unit em at size 16 gives 8.
        return advances[Math.Min(glyph, advances.Length - 1)] * size / UnitsPerEm;
    }

    public float Ascent(float size) => Ascender * size / UnitsPerEm;

    /// <summary>Depth below the baseline, as a positive number.</summary>
    public float Descent(float size) => -Descender * size / UnitsPerEm;

    /// <summary>
    /// Descender is normally negative, so subtracting it adds the depth: 1900, -500 and a gap of 0
    /// in a 2000-unit em at size 20 give 24.
    /// </summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>
    /// Sums advances rune by rune, so a surrogate pair counts as one character. No kerning is
    /// applied, and a line break is measured like any other character.
    /// </summary>
    public float MeasureWidth(string text, float size)
    {
        float width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += Advance(rune.Value, size);
        return width;
    }

    static Dictionary<string, int> ReadTableDirectory(byte[] data)
    {
        if (data.Length < 12)
            throw new InvalidDataException("Not a TrueType font.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // The 12-byte header is followed by 16-byte records: tag, checksum, offset, length.
            // Only tag and offset are used.
            int record = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
        }
        return tables;
    }

    static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out int offset) ? offset : throw new InvalidDataException($"The font has no '{tag}' table.");

    void ReadCharacterMap(byte[] data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        int best = -1;
        int bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
            // Subtable offsets count from the start of the cmap table, not of the data.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            // Format 12 outranks format 4 because it reaches codepoints above 0xFFFF. Unsupported
            // combinations get -1, which never beats the initial bestRank, and on a tie the
            // earlier record stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        if (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best)) == 12)
            ReadFormat12(data, best);
        else
            ReadFormat4(data, best);
    }

    void ReadFormat4(byte[] data, int table)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(table + 6)) / 2;
        int ends = table + 14;
        // The extra 2 bytes skip the padding word between the end codes and the start codes.
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeOffsetAt));
            // 0xFFFF is excluded because the format's closing segment uses it as an end marker,
            // not as a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: 0xF020 with delta 4099 gives 65571, which becomes
                    // glyph 35.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A range offset counts in bytes from its own position in the table. With an
                    // offset of 8, the third character of the segment is read 12 bytes after
                    // rangeOffsetAt.
                    int at = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    glyph = at + 1 < data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : 0;
                    // Zero means no glyph, so delta must not turn it into a real index.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    glyphOfCodepoint[c] = (ushort)glyph;
            }
        }
    }

    void ReadFormat12(byte[] data, int table)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(table + 12));
        for (uint g = 0; g < groups; g++)
        {
            int record = table + 16 + (int)g * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            // Glyphs run in step with codepoints: a group from 0x1F600 to 0x1F602 starting at
            // glyph 500 gives 500, 501 and 502. The 0x10FFFF limit also ends the loop when end is
            // uint.MaxValue, which c could never pass.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph != 0 && glyph <= ushort.MaxValue)
                    glyphOfCodepoint[(int)c] = (ushort)glyph;
        }
    }
}
