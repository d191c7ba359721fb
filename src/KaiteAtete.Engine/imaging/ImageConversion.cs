/*
 * Converts textures to PNG bytes and back, working wholly in memory. Encoding filters each pixel
 * row five ways, keeps the cheapest result, compresses the rows into one zlib stream and wraps it
 * in length-prefixed, CRC-checked chunks. Decoding walks the chunks, checks their CRCs, gathers
 * the compressed data, inflates it in one go, then undoes the row filters from the top down and
 * widens each pixel to RGBA. Both directions work from the row above, an empty span standing for
 * "no row above", and share one Paeth predictor, so the two filter switches must stay exact
 * inverses of each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace KaiteAtete.Platform.Imaging;

/// <summary>
/// PNG files for textures. Writes 8-bit RGBA; reads 8-bit greyscale, grey with alpha, RGB and RGBA,
/// non-interlaced, with any of the five row filters.
/// </summary>
public static class ImageConversion
{
    // A capture runs once a turn, so its loops are compiled optimised at once rather than warmed up first.

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest side accepted on reading, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <summary>The texture as PNG bytes (RGBA, 8 bits a channel).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var stride = w * 4;
        using var ms = new MemoryStream();
        ms.Write(Signature);

        // Thirteen bytes: two four-byte big-endian sizes, then five single-byte fields.
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;   // bits per channel
        ihdr[9] = 6;   // RGBA
        ihdr[10] = 0;  // deflate
        ihdr[11] = 0;  // adaptive filters
        ihdr[12] = 0;  // not interlaced
        WriteChunk(ms, "IHDR"u8, ihdr);

        using (var idat = new MemoryStream())
        {
            // The inner using must close before the chunk is written: disposing the compressor
            // flushes its last block and the zlib checksum. leaveOpen keeps idat readable after
            // that.
            using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
            {
                var px = texture.pixels;
                // One filter byte, then the filtered pixels. Two buffers let the best attempt
                // survive while the next filter overwrites the other.
                var row = new byte[1 + stride];
                var best = new byte[1 + stride];
                for (var y = 0; y < h; y++)
                {
                    var cur = px.AsSpan(y * stride, stride);
                    // Neighbours come from the texture's unfiltered pixels, because a reader will
                    // have restored the row above before it needs it.
                    var prev = y > 0 ? px.AsSpan((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                    var bestScore = long.MaxValue;
                    // the usual heuristic: the filter whose output bytes, read as signed, sum smallest
                    for (byte f = 0; f <= 4; f++)
                    {
                        row[0] = f;
                        var score = Filter(f, cur, prev, row.AsSpan(1), 4);
                        // Starting from long.MaxValue, filter 0 is accepted first, so best holds
                        // this row's data whatever follows. The strict comparison leaves ties with
                        // the lower filter number.
                        if (score < bestScore)
                        {
                            bestScore = score;
                            (row, best) = (best, row);
                        }
                    }
                    z.Write(best);
                }
            }
            // GetBuffer avoids a copy but may return an array longer than what was written, hence
            // the cut to Length.
            WriteChunk(ms, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>A texture of the image's own size from PNG bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D LoadImage(ReadOnlySpan<byte> png, string name = "")
    {
        // The length test comes first, since slicing a shorter span would throw a different
        // exception.
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file (signature missing)");
        var at = Signature.Length;
        int w = 0, h = 0, channels = 0;
        var sawHeader = false;
        var sawEnd = false;
        using var compressed = new MemoryStream();
        while (!sawEnd)
        {
            // 12 is the size of a chunk with no data: length, type and CRC, four bytes each.
            if (at + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk header");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            // The sum is done in long so a huge length cannot wrap round to a small number. Past
            // this test the casts of length to int lose nothing.
            if (length > int.MaxValue || at + 12 + (long)length > png.Length)
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            // The CRC covers type and data but not the length field.
            if (Crc32.OfChunk(type, data) != crc)
                throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} fails its CRC");
            at += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) throw new InvalidDataException("PNG header has the wrong length");
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8], colourType = data[9], interlace = data[12];
                if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
                    throw new InvalidDataException($"PNG size {w}x{h} is out of range");
                if (depth != 8) throw new InvalidDataException($"PNG bit depth {depth} is not supported (8 only)");
                // Bytes per pixel in the file, which is also the distance the row filters look
                // back. Palette images (type 3) end in the exception.
                channels = colourType switch
                {
                    0 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {colourType} is not supported"),
                };
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("PNG compression or filter method is unknown");
                if (interlace != 0) throw new InvalidDataException("interlaced PNG is not supported");
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader) throw new InvalidDataException("PNG data before its header");
                // The data chunks are pieces of a single zlib stream that may be split at any
                // byte, so they are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                // Ends the walk; bytes after this chunk are not looked at.
                sawEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // an upper-case first letter marks a chunk a reader must understand
                throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is not supported");
            }
        }
        if (!sawHeader) throw new InvalidDataException("PNG has no header");

        var stride = w * channels;
        // One filter byte per row plus its pixels. At the largest size, 16384 rows of 65537 bytes
        // make 1,073,758,208, which still fits an int, so the int row offsets below cannot
        // overflow.
        var raw = new byte[(long)h * (stride + 1)];
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            try
            {
                // Fills raw completely or throws, so a file with missing or truncated image data
                // cannot yield a half-filled texture.
                z.ReadExactly(raw);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("PNG image data is shorter than its size");
            }
        }

        var texture = new Texture2D(w, h, name);
        var prev = new byte[stride];
        var cur = new byte[stride];
        var outPx = texture.pixels;
        for (var y = 0; y < h; y++)
        {
            var line = raw.AsSpan(y * (stride + 1), stride + 1);
            // prev must be the restored row above, not its filtered bytes, which is why rows are
            // decoded in order and the two buffers swap after each one.
            Unfilter(line[0], line[1..], y > 0 ? prev : ReadOnlySpan<byte>.Empty, cur, channels);
            var o = y * w * 4;
            if (channels == 4)
            {
                // Four channels already match the texture's layout, so the row is copied whole.
                // The swap is repeated here because continue skips the one at the loop's end.
                cur.AsSpan().CopyTo(outPx.AsSpan(o, stride));
                (prev, cur) = (cur, prev);
                continue;
            }
            for (var x = 0; x < w; x++, o += 4)
            {
                var s = x * channels;
                switch (channels)
                {
                    case 4: outPx[o] = cur[s]; outPx[o + 1] = cur[s + 1]; outPx[o + 2] = cur[s + 2]; outPx[o + 3] = cur[s + 3]; break;
                    // No alpha in the file: the pixel becomes opaque.
                    case 3: outPx[o] = cur[s]; outPx[o + 1] = cur[s + 1]; outPx[o + 2] = cur[s + 2]; outPx[o + 3] = 255; break;
                    // Grey goes to red, green and blue; the second byte is the alpha.
                    case 2: outPx[o] = outPx[o + 1] = outPx[o + 2] = cur[s]; outPx[o + 3] = cur[s + 1]; break;
                    default: outPx[o] = outPx[o + 1] = outPx[o + 2] = cur[s]; outPx[o + 3] = 255; break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        // The pixels were written straight into the array, so the texture has to be told they
        // changed.
        texture.MarkAllDirty();
        return texture;
    }

    /// <summary>
    /// The length counts the data alone, without type or CRC. The four-byte buffer can be reused
    /// for the CRC because the stream has taken the length by then.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.OfChunk(type, data));
        s.Write(word);
    }

    /// <summary>Filters one row into <paramref name="output"/>; returns the sum of the output read as signed bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Filter(byte filter, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> output, int bpp)
    {
        var n = cur.Length;
        // Bytes of the first pixel, capped for a row shorter than one pixel.
        var head = Math.Min(bpp, n);
        var first = prev.IsEmpty;
        // the first pixel has no left neighbour: Sub, Average and Paeth lose their left term there
        switch (filter)
        {
            case 0:
                cur.CopyTo(output);
                break;
            case 1:
                cur[..head].CopyTo(output);
                // Differences wrap modulo 256, and the reader's addition wraps back: 3 - 250 is
                // stored as 9, and 250 + 9 gives 3 again.
                for (var i = head; i < n; i++) output[i] = (byte)(cur[i] - cur[i - bpp]);
                break;
            case 2:
                if (first) cur.CopyTo(output);
                else for (var i = 0; i < n; i++) output[i] = (byte)(cur[i] - prev[i]);
                break;
            case 3:
                if (first)
                {
                    cur[..head].CopyTo(output);
                    for (var i = head; i < n; i++) output[i] = (byte)(cur[i] - (cur[i - bpp] >> 1));
                }
                else
                {
                    for (var i = 0; i < head; i++) output[i] = (byte)(cur[i] - (prev[i] >> 1));
                    // The sum is an int, so its ninth bit survives until the shift.
                    for (var i = head; i < n; i++) output[i] = (byte)(cur[i] - ((cur[i - bpp] + prev[i]) >> 1));
                }
                break;
            default:
                // Paeth with missing neighbours as 0 collapses to simpler cases: on the first row
                // it picks the left byte, as Sub does, and for the first pixel of later rows the
                // byte above, as Up does.
                if (first)
                {
                    cur[..head].CopyTo(output);
                    for (var i = head; i < n; i++) output[i] = (byte)(cur[i] - cur[i - bpp]);
                }
                else
                {
                    for (var i = 0; i < head; i++) output[i] = (byte)(cur[i] - prev[i]);
                    for (var i = head; i < n; i++) output[i] = (byte)(cur[i] - Paeth(cur[i - bpp], prev[i], prev[i - bpp]));
                }
                break;
        }
        long score = 0;
        foreach (var b in output[..n])
        {
            // Small steps either way score low: 255 reads as -1 and adds 1. Widening to int lets
            // -128 be negated to 128.
            int v = (sbyte)b;
            score += v < 0 ? -v : v;
        }
        return score;
    }

    /// <summary>
    /// Inverse of Filter. It reads left neighbours from cur, which still holds an older row beyond
    /// the current position, so bytes must be restored from left to right.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, ReadOnlySpan<byte> prev, Span<byte> cur, int bpp)
    {
        var n = line.Length;
        var first = prev.IsEmpty;
        switch (filter)
        {
            case 0:
                line.CopyTo(cur);
                break;
            case 1:
                for (var i = 0; i < n; i++) cur[i] = (byte)(line[i] + (i >= bpp ? cur[i - bpp] : 0));
                break;
            case 2:
                if (first) line.CopyTo(cur);
                else for (var i = 0; i < n; i++) cur[i] = (byte)(line[i] + prev[i]);
                break;
            case 3:
                for (var i = 0; i < n; i++)
                {
                    // Ints keep the carry: 200 and 100 average to 150, where a byte sum would wrap
                    // to 44 and give 22.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = first ? 0 : prev[i];
                    cur[i] = (byte)(line[i] + ((a + b) >> 1));
                }
                break;
            case 4:
                for (var i = 0; i < n; i++)
                {
                    // The upper-left byte needs both a left neighbour and a row above.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = first ? 0 : prev[i], c = i >= bpp && !first ? prev[i - bpp] : 0;
                    cur[i] = (byte)(line[i] + Paeth(a, b, c));
                }
                break;
            default:
                throw new InvalidDataException($"PNG row filter {filter} is unknown");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper-left (c) lies nearest to a + b - c. For 50,
    /// 60, 52 the estimate is 58, the distances are 8, 2 and 6, so 60 is returned. Ties go to a,
    /// then b; changing that order would decode standard files wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
