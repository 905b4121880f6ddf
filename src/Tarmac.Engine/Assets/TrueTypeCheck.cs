/*
 * Reads through the bytes of a font and returns the first problem as text, or null. Problem checks
 * the table directory, then the header tables, whose counts set the sizes expected of the metrics
 * and glyph locations. It then passes each glyph's bytes to GlyphProblem and the character map to
 * CmapProblem. Lengths are tested before the reads that depend on them, because the read helpers
 * throw on a span that is too short; keep that order when adding a check.
 */
using System.Buffers.Binary;

namespace Tarmac.Engine.Assets;

/// <summary>
/// Checks that a TrueType font file is whole before it goes to the native font rasteriser, which trusts the
/// offsets inside the file and reads past the end of a truncated or damaged one (a crash outside .NET's reach).
/// Checked: the table directory, the tables the rasteriser reads and their sizes, the glyph locations, the
/// horizontal metrics, the character map's subtables, and that every glyph's outline fits inside its own bytes.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// The lookups in Problem index the found tables without a test, so each table they use must be
    /// listed here.
    /// </summary>
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>Why the bytes are no usable TrueType font, or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "shorter than a font header";
        uint version = U32(f, 0);
        if (version is not (0x00010000 or 0x74727565)) return "not a TrueType font";
        int tables = U16(f, 4);
        if (12 + 16 * tables > f.Length) return "the table directory runs past the end of the file";
        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int r = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(f.Slice(r, 4));
            // Held as long so the sum cannot wrap: as 32-bit values, 0xFFFFFFF0 + 0x20 would come
            // out as 0x10 and pass.
            long offset = U32(f, r + 8), length = U32(f, r + 12);
            if (offset + length > f.Length) return $"table '{tag}' runs past the end of the file";
            found[tag] = ((int)offset, (int)length);
        }
        foreach (string tag in Required)
            if (!found.ContainsKey(tag)) return $"no '{tag}' table";
        ReadOnlySpan<byte> head = Table(f, found["head"]), maxp = Table(f, found["maxp"]), hhea = Table(f, found["hhea"]);
        // These minimums cover the fields read next, such as the two bytes at 50 in head and at 34
        // in hhea.
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36) return "a header table is too short";
        int glyphs = U16(maxp, 4), locFormat = I16(head, 50), metrics = U16(hhea, 34);
        if (locFormat is not (0 or 1)) return "unknown glyph location format";
        if (glyphs == 0 || metrics == 0 || metrics > glyphs) return "no glyphs, or more metrics than glyphs";
        // A full metric takes 4 bytes and each glyph after those takes 2: 100 glyphs with 10
        // metrics need 40 + 180 = 220.
        if (Table(f, found["hmtx"]).Length < 4 * metrics + 2 * (glyphs - metrics)) return "the horizontal metrics are cut short";
        ReadOnlySpan<byte> loca = Table(f, found["loca"]), glyf = Table(f, found["glyf"]);
        // One more entry than glyphs, because a glyph ends where the next entry starts.
        if (loca.Length < (glyphs + 1) * (locFormat == 0 ? 2 : 4)) return "the glyph locations are cut short";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so an entry of 50 means byte 100.
            long at = locFormat == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);
            if (at < previous || at > glyf.Length) return $"glyph {g} lies outside the glyph table";
            // Entry g closes glyph g - 1, so entry 0 has nothing to check. Two equal entries make
            // an empty glyph.
            if (g > 0 && GlyphProblem(glyf[(int)previous..(int)at]) is { } bad) return $"glyph {g - 1}: {bad}";
            previous = at;
        }
        return CmapProblem(Table(f, found["cmap"]));
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the character map is too short";
        int count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) return "the character map's directory is cut short";
        for (int i = 0; i < count; i++)
        {
            // Counted from the start of the cmap table, not of the file.
            long offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 4 > cmap.Length) return "a character map lies outside its table";
            int format = U16(cmap, (int)offset);
            // The older formats keep a 16-bit length after the format, the wider ones a 32-bit
            // length at byte 4.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(cmap, (int)offset + 2),
                8 or 10 or 12 or 13 when offset + 8 <= cmap.Length => U32(cmap, (int)offset + 4),
                _ => 0,
            };
            if (offset + length > cmap.Length) return $"character map {i} (format {format}) runs past its table";
            if (format == 4 && length >= 14)
            {
                int segments = U16(cmap, (int)offset + 6) / 2;
                // The field holds twice the segment count. Four 2-byte arrays plus 16 fixed bytes
                // give 96 bytes for 10 segments.
                if (16 + 8L * segments > length) return $"character map {i} (format 4) has more segments than bytes";
            }
            // Each group takes 12 bytes after a 16-byte header. The long product keeps a huge
            // group count from wrapping.
            if (format == 12 && length >= 16 && 16 + 12L * U32(cmap, (int)offset + 12) > length) return $"character map {i} (format 12) has more groups than bytes";
        }
        return null;
    }

    /// <summary>An outline whose counts promise more than its bytes hold; an empty glyph (a space) is fine.</summary>
    private static string? GlyphProblem(ReadOnlySpan<byte> g)
    {
        if (g.Length == 0) return null;
        if (g.Length < 10) return "shorter than its header";
        int contours = I16(g, 0);
        int at = 10;
        if (contours < 0)
        {
            // A composite: component records to the last one, each within the glyph.
            while (true)
            {
                if (at + 4 > g.Length) return "a component runs past the glyph";
                int flags = U16(g, at);
                // Four bytes of flags and glyph index, then two arguments, as words if bit 1 is
                // set and as bytes if not.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                // The optional scale: one value, two, or a 2 by 2 matrix, at 2 bytes each.
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (at > g.Length) return "a component runs past the glyph";
                // Bit 0x20 announces another component. Each record moves on at least 6 bytes, so
                // the loop ends.
                if ((flags & 0x20) == 0) return null;
            }
        }
        if (at + 2 * contours + 2 > g.Length) return "its contour ends run past the glyph";
        // The last contour's end is the index of the last point, so the count is one more.
        int points = contours == 0 ? 0 : U16(g, at + 2 * (contours - 1)) + 1;
        at += 2 * contours;
        // Skips the instructions and their length. This may land past the end, which the tests
        // below catch.
        at += 2 + U16(g, at);
        int xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= g.Length) return "its point flags run past the glyph";
            int flag = g[at++];
            int repeat = 1;
            if ((flag & 8) != 0)
            {
                if (at >= g.Length) return "its point flags run past the glyph";
                // The byte after a repeat flag counts the extra points: 3 makes four points in
                // all.
                repeat += g[at++];
            }
            // A short x takes 1 byte, an x equal to the previous one takes none, and otherwise it
            // takes 2. The y line does the same with its own bits.
            xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
            yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            p += repeat;
        }
        return at + xBytes + yBytes > g.Length ? "its coordinates run past the glyph" : null;
    }

    /// <summary>
    /// Relies on the directory loop having checked that the table lies within the file.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> f, (int Offset, int Length) t) => f.Slice(t.Offset, t.Length);
    /// <summary>
    /// TrueType stores its numbers big-endian, whatever the machine.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static int I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
