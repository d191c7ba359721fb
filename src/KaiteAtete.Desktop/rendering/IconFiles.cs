using System.Buffers.Binary;
using System.IO.Compression;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// The window's icon as files for the systems' launchers: a PNG for a Linux desktop entry and an .icns for a macOS
/// app bundle, painted from the same pixels as the window's own icon. Written by the release build, no window needed.
/// </summary>
internal static class IconFiles
{
    public const string PNG_NAME = "kaiteatete.png";
    public const string ICNS_NAME = "kaiteatete.icns";

    /// <summary>Writes both files into <paramref name="folder"/>; returns their paths.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, PNG_NAME);
        File.WriteAllBytes(png, Png(256));
        var icns = Path.Combine(folder, ICNS_NAME);
        File.WriteAllBytes(icns, Icns());
        return [png, icns];
    }

    /// <summary>The icon <paramref name="size"/> pixels square as a PNG (8-bit RGBA).</summary>
    public static byte[] Png(int size)
    {
        var raw = new byte[size * (size * 4 + 1)];
        var i = 0;
        for (var y = 0; y < size; y++)
        {
            raw[i++] = 0; // no row filter
            for (var x = 0; x < size; x++)
            {
                var c = WindowIcon.Pixel(x, y, size);
                raw[i++] = (byte)(c.r * 255);
                raw[i++] = (byte)(c.g * 255);
                raw[i++] = (byte)(c.b * 255);
                raw[i++] = (byte)(c.a * 255);
            }
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>An .icns holding the 256 and 512 pixel PNGs (types ic08 and ic09).</summary>
    public static byte[] Icns()
    {
        var entries = new[] { ("ic08", Png(256)), ("ic09", Png(512)) };
        using var file = new MemoryStream();
        var length = 8 + entries.Sum(e => 8 + e.Item2.Length);
        WriteTag(file, "icns", length);
        foreach (var (type, data) in entries)
        {
            WriteTag(file, type, 8 + data.Length);
            file.Write(data);
        }
        return file.ToArray();
    }

    private static void WriteTag(Stream s, string tag, int length)
    {
        var b = new byte[8];
        for (var k = 0; k < 4; k++) b[k] = (byte)tag[k];
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), length);
        s.Write(b);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (var k = 0; k < 4; k++) typed[k] = (byte)type[k];
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    // the PNG chunk checksum (the zlib polynomial)
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
