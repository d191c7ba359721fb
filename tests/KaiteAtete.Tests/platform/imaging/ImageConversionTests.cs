/*
 * Tests PNG writing and reading from three sides: round trips through EncodeToPNG and
 * ImageConversion.LoadImage, embedded files from another encoder, and files assembled by the
 * nested HandMadePng. The hand-made writer has its own filters and checksum, so a mistake shared
 * by the real encoder and decoder cannot cancel itself out. Pixels are compared as rows of four
 * bytes, red, green, blue and alpha, with pixel (x, y) at (y * width + x) * 4. Files that cannot
 * be read must raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;

namespace KaiteAtete.Tests.Platform.Imaging;

public sealed class ImageConversionTests
{
    /// <summary>
    /// The seed makes the bytes repeatable between runs. For an opaque picture the alpha bytes, at
    /// 3, 7, 11 and so on, are overwritten with 255.
    /// </summary>
    private static Texture2D Noise(int w, int h, int seed, bool opaque)
    {
        var t = new Texture2D(w, h);
        new Random(seed).NextBytes(t.pixels);
        if (opaque)
            for (var i = 3; i < t.pixels.Length; i += 4) t.pixels[i] = 255;
        return t;
    }

    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // The cast wraps past 255: at x = 37 the product 259 becomes 3, so the ramp has
                // sudden steps among its smooth stretches.
                t.pixels[i] = (byte)(x * 7);
                t.pixels[i + 1] = (byte)(y * 5);
                t.pixels[i + 2] = (byte)(x + y);
                t.pixels[i + 3] = 255;
            }
        return t;
    }

    /// <summary>
    /// The text labels the case in test output and in the size assertion. The set runs from a
    /// single pixel, through a width and height that are both odd, to a large uniform image.
    /// </summary>
    public static TheoryData<string, Texture2D> Pictures() => new()
    {
        { "one pixel", Noise(1, 1, 1, false) },
        { "odd sizes, any alpha", Noise(17, 5, 2, false) },
        { "opaque noise", Noise(64, 33, 3, true) },
        { "smooth gradient", Gradient(120, 90) },
        { "a blank canvas", Blank(960, 924) },
    };

    private static Texture2D Blank(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(Color.white);
        return t;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Encoding_then_loading_gives_back_every_pixel(string what, Texture2D picture)
    {
        var png = picture.EncodeToPNG();
        var back = ImageConversion.LoadImage(png);
        Assert.True(picture.width == back.width && picture.height == back.height, what);
        // Noise with random alpha is among the pictures, so colours under low or zero alpha must
        // survive as well; premultiplying on the way would break this.
        Assert.Equal(picture.pixels, back.pixels);
    }

    [Fact]
    public void The_file_is_an_rgba_png_of_the_textures_size()
    {
        // The width differs from the height, so swapping them would show. The offsets below follow
        // from the layout: 8 signature bytes, 4 of chunk length, the type at 12, then the IHDR
        // data from 16 on.
        var png = Blank(900, 462).EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(900, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(462, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);
        // Colour type 6 is RGB with alpha, and the 8 before it is the number of bits per channel.
        Assert.Equal(6, png[25]);
    }

    // 3 x 2 RGB written by another encoder, with ancillary chunks (gAMA, cHRM, bKGD, tIME, tEXt) to skip
    private const string RgbByOtherEncoder =
        "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXCw0w7BexYwAAABhJREFUCNdj+M/AwADBXCJyJ1KM/v//DwA8GQeVOzXeAQAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yM1QxMToxMzo0OCswMDowME/POV0AAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjNUMTE6MTM6NDgrMDA6MDA+koHhAAAAAElFTkSuQmCC";

    // 8 x 4 RGBA written by another encoder with Sub and Paeth rows: r = 30x, g = 60y, b = 10(x + y), a = 255 - 20x
    private const string RgbaByOtherEncoder =
        "iVBORw0KGgoAAAANSUhEUgAAAAgAAAAECAYAAACzzX7wAAAAHklEQVQI12NkYGD4L8fA9QYXZmGw4WJgYMCNKVcAAC7ICj2JgKkMAAAAAElFTkSuQmCC";

    [Fact]
    public void An_rgb_file_of_another_encoder_loads_opaque()
    {
        var t = ImageConversion.LoadImage(Convert.FromBase64String(RgbByOtherEncoder));
        // The file stores three channels, so the loader has to supply the 255 in each fourth byte.
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            10, 20, 30, 255, 200, 100, 50, 255, 255, 255, 255, 255,
        }, t.pixels);
    }

    [Fact]
    public void An_rgba_file_with_sub_and_paeth_rows_of_another_encoder_loads()
    {
        var t = ImageConversion.LoadImage(Convert.FromBase64String(RgbaByOtherEncoder));
        Assert.Equal((8, 4), (t.width, t.height));
        // Computes the expected pixels from the formula given with the constant. The last one, x =
        // 7 and y = 3, must be 210, 180, 100, 115.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 8; x++)
                Assert.Equal(new byte[] { (byte)(30 * x), (byte)(60 * y), (byte)(10 * (x + y)), (byte)(255 - 20 * x) },
                    t.pixels.AsSpan((y * 8 + x) * 4, 4).ToArray());
    }

    [Theory]
    [InlineData(6, 0)]
    [InlineData(6, 1)]
    [InlineData(6, 2)]
    [InlineData(6, 3)]
    [InlineData(6, 4)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    [InlineData(0, 4)]
    [InlineData(4, 3)]
    public void Hand_made_files_load_whatever_their_colour_type_and_row_filter(int colourType, int filter)
    {
        // Types 0 and 2 have no alpha channel, so the expected picture must be opaque to match
        // what loading can give back. For the grey types 0 and 4 the loop below copies red into
        // green and blue for the same reason.
        var expected = Noise(7, 4, 40 + filter, colourType is 0 or 2);
        if (colourType is 0 or 4)
            for (var i = 0; i < expected.pixels.Length; i += 4)
                expected.pixels[i + 1] = expected.pixels[i + 2] = expected.pixels[i];
        var png = HandMadePng.Write(expected, colourType, filter);
        Assert.Equal(expected.pixels, ImageConversion.LoadImage(png).pixels);
    }

    [Theory]
    [InlineData("not a PNG")]
    [InlineData("a damaged chunk")]
    [InlineData("cut short")]
    [InlineData("interlaced")]
    [InlineData("16 bits a channel")]
    public void Files_it_cannot_read_are_refused_as_invalid_data(string damage)
    {
        var png = HandMadePng.Write(Noise(4, 4, 9, false), 6, 1);
        // Byte 40 is the last letter of the tEXt chunk's type, since IHDR ends at 33 and a 4-byte
        // length follows; flipping it breaks that chunk's CRC. Cutting 20 bytes removes the
        // 12-byte IEND and the last 8 bytes of the second IDAT. The two header cases have a
        // correct CRC, so the refusal must come from the value itself: interlace at index 12, bit
        // depth at index 8.
        png = damage switch
        {
            "not a PNG" => "GIF89a"u8.ToArray(),
            "a damaged chunk" => Flip(png, 40),
            "cut short" => png[..(png.Length - 20)],
            "interlaced" => HandMadePng.WithHeaderByte(png, 12, 1),
            _ => HandMadePng.WithHeaderByte(png, 8, 16),
        };
        Assert.Throws<InvalidDataException>(() => ImageConversion.LoadImage(png));
    }

    /// <summary>
    /// Works on a copy, and XOR with 0xFF inverts all eight bits, so the byte is sure to differ.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = data.ToArray();
        copy[at] ^= 0xFF;
        return copy;
    }

    /// <summary>PNG written the long way, row filter by row filter, with its own CRC, in two IDAT chunks.</summary>
    private static class HandMadePng
    {
        public static byte[] Write(Texture2D t, int colourType, int filter)
        {
            var channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
            var stride = t.width * channels;
            var raw = new MemoryStream();
            var prev = new byte[stride];
            for (var y = 0; y < t.height; y++)
            {
                // Holds the unfiltered bytes, because the predictors work on true values and not
                // on filtered ones. A new array per row also lets prev keep the old row without
                // copying.
                var row = new byte[stride];
                for (var x = 0; x < t.width; x++)
                {
                    var p = t.pixels.AsSpan((y * t.width + x) * 4, 4);
                    byte[] c = colourType switch { 0 => [p[0]], 2 => [p[0], p[1], p[2]], 4 => [p[0], p[3]], _ => p.ToArray() };
                    c.CopyTo(row, x * channels);
                }
                raw.WriteByte((byte)filter);
                for (var i = 0; i < stride; i++)
                {
                    // The neighbours are the same channel one pixel to the left (a), above (b) and
                    // above left (c). PNG counts those outside the image as zero, which covers the
                    // first pixel and the first row.
                    int a = i >= channels ? row[i - channels] : 0, b = y > 0 ? prev[i] : 0, c = i >= channels && y > 0 ? prev[i - channels] : 0;
                    var predictor = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The difference is stored modulo 256. A value of 10 with predictor 20 gives
                    // -10, written as 246; the reader adds 20 to get 266, which wraps back to 10.
                    raw.WriteByte((byte)(row[i] - predictor));
                }
                prev = row;
            }
            var z = new MemoryStream();
            // The compressor must be disposed before its output is taken, as closing it writes the
            // final block and checksum. leaveOpen keeps the memory stream usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw.ToArray());
            var idat = z.ToArray();

            var file = new MemoryStream();
            file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, t.width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), t.height);
            ihdr[8] = 8;
            ihdr[9] = (byte)colourType;
            Chunk(file, "IHDR", ihdr);
            Chunk(file, "tEXt", "Comment\0hand made"u8.ToArray());
            // Both chunks carry pieces of one zlib stream, so a reader must join them before
            // inflating. The same midpoint ends one slice and starts the next, so an odd length
            // loses nothing.
            Chunk(file, "IDAT", idat[..(idat.Length / 2)]);
            Chunk(file, "IDAT", idat[(idat.Length / 2)..]);
            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        /// <summary>Changes one byte of the header and mends its CRC.</summary>
        public static byte[] WithHeaderByte(byte[] png, int index, byte value)
        {
            var copy = png.ToArray();
            copy[16 + index] = value;
            // The CRC covers the 4 type bytes and 13 data bytes from offset 12, and is itself
            // stored right behind them at 29.
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
            return copy;
        }

        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            s.Write(head);
            s.Write(data);
            // The checksum takes in the type and the data but not the length, hence the skip of
            // the first 4 bytes.
            var crcInput = head[4..].Concat(data).ToArray();
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(crcInput));
            s.Write(crc);
        }

        private static uint Crc(ReadOnlySpan<byte> data)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                c ^= b;
                // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
                // applied just when a 1 is shifted out, without a branch.
                for (var k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
            }
            return ~c;
        }

        private static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to a + b - c. With a = 50, b = 60 and c = 40 the
            // estimate is 70, the distances are 20, 10 and 30, and b is chosen. Ties must go to a,
            // then b, as a reader resolves them in that order. The int arithmetic keeps the
            // estimate from wrapping.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
