using System.Runtime.InteropServices;
using KaiteAtete.Desktop.Typeface;
using Raylib_cs;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// Glyphs rasterised on demand into one grey atlas: a new codepoint costs one <c>LoadFontData</c> and one
/// <c>UpdateTextureRec</c>, so any kanji a player types shows without loading a whole set up front. Sizes are
/// rounded up to a ladder of steps and drawn scaled down, so animated text does not fill the atlas.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Size = 2048;

    internal readonly record struct Glyph(float u0, float v0, float u1, float v1, int w, int h, float offsetX, float offsetY, float advance, int bucket, float ascent);

    private readonly List<(FontFile file, nint data)> faces = new();
    private readonly Dictionary<(int cp, int bucket), Glyph> glyphs = new();
    private Raylib_cs.Texture2D texture;
    private int penX = 1, penY = 1, rowH;

    /// <summary>Called before the atlas is wiped (the batch must draw what it holds first).</summary>
    public Action? BeforeReset { get; set; }

    public GlyphAtlas(IReadOnlyList<FontFile> files)
    {
        if (files.Count == 0) throw new ArgumentException("no font", nameof(files));
        foreach (var f in files)
        {
            // raylib keeps no copy between calls, but rasterising reads the bytes in place: pin them once
            var p = (nint)NativeMemory.Alloc((nuint)f.Data.Length);
            Marshal.Copy(f.Data, 0, p, f.Data.Length);
            faces.Add((f, p));
        }
        var blank = new Raylib_cs.Image
        {
            Data = NativeMemory.AllocZeroed(Size * Size),
            Width = Size,
            Height = Size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        texture = Raylib.LoadTextureFromImage(blank);
        NativeMemory.Free(blank.Data);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    public uint TextureId => texture.Id;

    public int GlyphCount => glyphs.Count;

    /// <summary>The rasterised size used for a wanted pixel size: steps of about 12 %, never smaller than wanted.</summary>
    public static int Bucket(float px)
    {
        if (px <= 8) return 8;
        var b = 8f;
        while (b < px) b = MathF.Ceiling(b * 1.12f);
        return (int)Math.Min(b, 400);
    }

    public Glyph Get(int codepoint, float px)
    {
        var bucket = Bucket(px);
        if (glyphs.TryGetValue((codepoint, bucket), out var g)) return g;
        g = Rasterise(codepoint, bucket);
        glyphs[(codepoint, bucket)] = g;
        return g;
    }

    private (FontFile file, nint data) FaceFor(int cp)
    {
        foreach (var f in faces)
            if (f.file.HasGlyph(cp)) return f;
        return faces[0];
    }

    private Glyph Rasterise(int codepoint, int bucket)
    {
        // the ideographic space comes back with no advance: it is as wide as a kana
        if (codepoint == 0x3000)
        {
            var a = Get('あ', bucket);
            return new Glyph(0, 0, 0, 0, 0, 0, 0, 0, a.advance, bucket, a.ascent);
        }
        var (file, data) = FaceFor(codepoint);
        // the bucket is an em size; raylib wants the face's line height, so the glyph comes out one em tall
        var ascent = file.AscentEm * bucket;
        var cp = codepoint;
        var rasterSize = Math.Max(1, (int)MathF.Round(bucket * file.LineHeightEm));
        var info = Raylib.LoadFontData((byte*)data, file.Data.Length, rasterSize, &cp, 1, FontType.Default);
        if (info == null) return new Glyph(0, 0, 0, 0, 0, 0, 0, 0, bucket * 0.5f, bucket, ascent);
        try
        {
            var gi = info[0];
            var w = gi.Image.Width;
            var h = gi.Image.Height;
            var advance = gi.AdvanceX > 0 ? gi.AdvanceX : (codepoint == ' ' ? bucket * 0.3f : bucket * 0.5f);
            if (w <= 0 || h <= 0 || gi.Image.Data == null)
                return new Glyph(0, 0, 0, 0, 0, 0, gi.OffsetX, gi.OffsetY, advance, bucket, ascent);
            if (!Place(w, h, out var x, out var y))
            {
                Reset();
                Place(w, h, out x, out y);
            }
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, w, h), gi.Image.Data);
            return new Glyph(x / (float)Size, y / (float)Size, (x + w) / (float)Size, (y + h) / (float)Size, w, h,
                             gi.OffsetX, gi.OffsetY, advance, bucket, ascent);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        if (penX + w + 1 > Size) { penX = 1; penY += rowH + 1; rowH = 0; }
        if (penY + h + 1 > Size) { x = y = 0; return false; }
        x = penX;
        y = penY;
        penX += w + 1;
        rowH = Math.Max(rowH, h);
        return true;
    }

    /// <summary>Starts the atlas over when it is full (rare: only after thousands of distinct glyphs).</summary>
    private void Reset()
    {
        BeforeReset?.Invoke();
        KaiteAtete.Platform.Debug.Log($"glyph atlas full with {glyphs.Count} glyphs: starting over");
        glyphs.Clear();
        penX = penY = 1;
        rowH = 0;
        var zero = NativeMemory.AllocZeroed(Size * Size);
        Raylib.UpdateTexture(texture, zero);
        NativeMemory.Free(zero);
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
        foreach (var f in faces) NativeMemory.Free((void*)f.data);
        faces.Clear();
    }
}
