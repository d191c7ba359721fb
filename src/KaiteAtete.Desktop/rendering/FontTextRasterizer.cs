/*
 * Draws one line of text into a new CPU picture, white everywhere a glyph's image falls and with
 * the glyph's coverage as alpha. The constructor copies each font into native memory, and Render
 * hands those copies to raylib until Dispose frees them. Render works in two passes: it loads and
 * positions the glyphs first, because the picture's width is known only once the pen has passed
 * the last one, then it blends them in.
 */
using System.Runtime.InteropServices;
using KaiteAtete.Desktop.Typeface;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Services;
using Raylib_cs;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// Lines of text rasterised on the CPU with the game's faces (the first face that has a glyph draws it), for the
/// pictures the game writes to disk. Each glyph is one <c>LoadFontData</c>; nothing touches the GPU.
/// </summary>
internal sealed unsafe class FontTextRasterizer : ITextRasterizer, IDisposable
{
    /// <summary>
    /// List order is the order of preference. This object owns the native copies.
    /// </summary>
    private readonly List<(FontFile file, nint data)> faces = new();

    public FontTextRasterizer(IReadOnlyList<FontFile> files)
    {
        foreach (var f in files)
        {
            // Native memory stays at one address, whereas the garbage collector may move a managed
            // array while raylib holds a pointer to it.
            var p = (nint)NativeMemory.Alloc((nuint)f.Data.Length);
            Marshal.Copy(f.Data, 0, p, f.Data.Length);
            faces.Add((f, p));
        }
    }

    /// <summary>
    /// Returns null when there is no face, no text or no positive size.
    /// </summary>
    public Platform.Texture2D? Render(string text, int pixelSize)
    {
        if (faces.Count == 0 || text.Length == 0 || pixelSize <= 0) return null;
        var glyphs = new List<(Raylib_cs.Image image, int x, int y, nint info)>();
        var pen = 0f;
        try
        {
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = rune.Value;
                var (file, data) = FaceFor(rune.Value);
                var info = Raylib.LoadFontData((byte*)data, file.Data.Length, pixelSize, &cp, 1, FontType.Default);
                // A glyph that cannot be loaded leaves a gap of half the size: 20 pixels at size
                // 40.
                if (info == null) { pen += pixelSize * 0.5f; continue; }
                var g = info[0];
                // Only the drawing position is rounded; the pen keeps its fraction, so rounding
                // errors do not add up along the line.
                glyphs.Add((g.Image, (int)MathF.Round(pen) + g.OffsetX, g.OffsetY, (nint)info));
                // the ideographic space comes back with no advance: as wide as a kana
                pen += g.AdvanceX > 0 ? g.AdvanceX : cp == 0x3000 ? pixelSize : pixelSize * 0.3f;
            }
            var width = Math.Max(1, (int)MathF.Ceiling(pen));
            var mask = new Platform.Texture2D(width, pixelSize, text);
            foreach (var (image, gx, gy, _) in glyphs)
            {
                if (image.Data == null) continue;
                var src = (byte*)image.Data;
                for (var y = 0; y < image.Height; y++)
                    for (var x = 0; x < image.Width; x++)
                    {
                        int tx = gx + x, ty = gy + y;
                        // Parts of a glyph that reach outside the picture are cut off.
                        if (tx < 0 || ty < 0 || tx >= width || ty >= pixelSize) continue;
                        var i = (ty * width + tx) * 4;
                        mask.pixels[i] = mask.pixels[i + 1] = mask.pixels[i + 2] = 255;
                        // The larger coverage wins where glyphs overlap: 200 under 80 stays 200.
                        mask.pixels[i + 3] = Math.Max(mask.pixels[i + 3], src[y * image.Width + x]);
                    }
            }
            mask.MarkAllDirty();
            return mask;
        }
        finally
        {
            // The glyph images are read in the second pass, so they are released only here, also
            // when an exception cuts the work short.
            foreach (var (_, _, _, info) in glyphs) Raylib.UnloadFontData((GlyphInfo*)info, 1);
        }
    }

    private (FontFile file, nint data) FaceFor(int codepoint)
    {
        foreach (var f in faces)
            if (f.file.HasGlyph(codepoint)) return f;
        // No face has the glyph, so the first one draws its substitute. Render has already checked
        // that the list is not empty.
        return faces[0];
    }

    public void Dispose()
    {
        foreach (var f in faces) NativeMemory.Free((void*)f.data);
        // With the list empty, a second Dispose frees nothing twice and Render returns null.
        faces.Clear();
    }
}
