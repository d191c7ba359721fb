/*
 * Answers two questions about a font straight from its big-endian tables: does it map a codepoint,
 * and how tall is its line. The constructor first reduces a collection to one face, then reads the
 * metrics and picks a single cmap subtable, which becomes the lookup delegate. HasGlyph runs that
 * delegate once per codepoint and remembers the answer. Missing hhea or head tables throw, while a
 * missing or unsupported cmap only makes each glyph count as absent.
 */
using System.Buffers.Binary;

namespace KaiteAtete.Desktop.Typeface;

/// <summary>
/// A font file's bytes with what the atlas needs to know without rasterising: which codepoints it maps
/// (cmap formats 4 and 12) and its vertical metrics (hhea). A collection (.ttc) is cut down to its first face,
/// since raylib reads single fonts only.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Holds misses as well as hits. HasGlyph writes to it without a lock, so calls on one instance
    /// must not overlap across threads.
    /// </summary>
    private readonly Dictionary<int, bool> hasCache = new();
    private readonly Func<int, bool> lookup;

    public FontFile(byte[] data, string name = "")
    {
        Name = name;
        // This has to come before any FindTable call, which expects a single font's table
        // directory at byte 0; a collection has its own header there.
        Data = IsCollection(data) ? FirstFace(data) : data;
        var hhea = FindTable(Data, "hhea") ?? throw new InvalidDataException($"font {name} has no hhea table");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(hhea + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(hhea + 6));
        var head = FindTable(Data, "head") ?? throw new InvalidDataException($"font {name} has no head table");
        // The floor of 1 keeps the em divisions below from dividing by zero.
        UnitsPerEm = Math.Max((ushort)1, BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(head + 18)));
        lookup = BuildCmap(Data);
    }

    public static FontFile Load(string path) => new(File.ReadAllBytes(path), Path.GetFileName(path));

    public string Name { get; }

    public byte[] Data { get; }

    public int Ascender { get; }

    /// <summary>
    /// Normally negative, since it lies below the baseline, so subtracting it adds height. With
    /// 1000 units per em, an ascender of 1050 and a descender of -350, the line is 1400 units:
    /// LineHeightEm is 1.4 and AscentFraction 0.75.
    /// </summary>
    public int Descender { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascent as a fraction of the line height (the size raylib rasterises at).</summary>
    public float AscentFraction => Ascender / (float)(Ascender - Descender);

    /// <summary>
    /// Ascent to descent in ems. raylib sizes a font by this line height, while the game's sizes are ems
    /// (as a type designer or a browser means a font size): 1.4 for the rounded face.
    /// </summary>
    public float LineHeightEm => (Ascender - Descender) / (float)UnitsPerEm;

    public float AscentEm => Ascender / (float)UnitsPerEm;

    public bool HasGlyph(int codepoint)
    {
        if (!hasCache.TryGetValue(codepoint, out var has))
            hasCache[codepoint] = has = lookup(codepoint);
        return has;
    }

    private static bool IsCollection(byte[] d) => d.Length > 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f';

    /// <summary>Rebuilds the first face of a collection as a standalone font (table offsets made relative to it).</summary>
    public static byte[] FirstFace(byte[] ttc)
    {
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(faceOffset + 4));
        // A 12-byte header followed by one 16-byte record per table; the copied tables start right
        // after it.
        var headerLen = 12 + 16 * numTables;
        var tables = new List<(int recordAt, int offset, int length)>();
        var total = headerLen;
        for (var i = 0; i < numTables; i++)
        {
            var rec = faceOffset + 12 + 16 * i;
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 8));
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 12));
            tables.Add((rec, off, len));
            // Rounds up to a multiple of 4, as tables must start on 4-byte boundaries: 10 bytes
            // take 12. The copy loop advances by the same amount, so both must change together.
            total += (len + 3) & ~3;
        }
        var output = new byte[total];
        ttc.AsSpan(faceOffset, headerLen).CopyTo(output);
        var at = headerLen;
        for (var i = 0; i < tables.Count; i++)
        {
            var (_, off, len) = tables[i];
            ttc.AsSpan(off, len).CopyTo(output.AsSpan(at));
            // Only the offset field of the record changes, from a position in the collection to
            // one in the new array; tag, checksum and length stay as copied.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (len + 3) & ~3;
        }
        return output;
    }

    /// <summary>
    /// Returns the table's offset from the start of the array, or null when no record carries the
    /// four-character tag.
    /// </summary>
    private static int? FindTable(byte[] d, string tag)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            if (d[rec] == tag[0] && d[rec + 1] == tag[1] && d[rec + 2] == tag[2] && d[rec + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        return null;
    }

    private static Func<int, bool> BuildCmap(byte[] d)
    {
        var cmap = FindTable(d, "cmap");
        if (cmap is not { } c) return _ => false;
        var n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(c + 2));
        int? fmt4 = null, fmt12 = null;
        for (var i = 0; i < n; i++)
        {
            var rec = c + 4 + 8 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            var sub = c + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            var format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub));
            // The first suitable subtable of each format wins. Format 12 is preferred below
            // because format 4 cannot reach past U+FFFF, where some rarer kanji live.
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10))) fmt12 ??= sub;
            if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1))) fmt4 ??= sub;
        }
        if (fmt12 is { } t12) return cp => Format12(d, t12, cp);
        if (fmt4 is { } t4) return cp => Format4(d, t4, cp);
        return _ => false;
    }

    /// <summary>
    /// Binary search, which relies on the groups being sorted by codepoint. A group maps a run to
    /// consecutive glyphs: if it starts at 0x20000 with glyph 500, then 0x20005 is glyph 505. Glyph
    /// 0 is the missing-glyph box and counts as absent.
    /// </summary>
    private static bool Format12(byte[] d, int t, int cp)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(t + 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = t + 16 + 12 * mid;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g));
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 4));
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 8)) + (uint)(cp - start) != 0;
        }
        return false;
    }

    private static bool Format4(byte[] d, int t, int cp)
    {
        if (cp > 0xFFFF) return false;
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(t + 6));
        var ends = t + 14;
        // The extra 2 bytes skip a padding word between the end and start arrays.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2 / 2; i++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + 2 * i));
            // Segments are sorted by end code, so the first one ending at or after cp is the only
            // candidate; if it starts later, cp falls in a gap.
            if (cp > end) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + 2 * i));
            if (cp < start) return false;
            var delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + 2 * i));
            var rangeAt = ranges + 2 * i;
            var range = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rangeAt));
            // The sum wraps at 16 bits: cp 65 with delta -29 gives glyph 36.
            if (range == 0) return ((cp + delta) & 0xFFFF) != 0;
            // The range value is a byte distance from its own position in the table, not from the
            // subtable's start. With range 8 and cp three past start, the glyph id sits 14 bytes
            // after rangeAt.
            var glyphAt = rangeAt + range + 2 * (cp - start);
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(glyphAt));
            return glyph != 0;
        }
        return false;
    }
}
