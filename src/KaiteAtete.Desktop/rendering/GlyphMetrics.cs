using System.Runtime.InteropServices;
using KaiteAtete.Desktop.Typeface;
using Raylib_cs;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// Glyph advances as the window's atlas measures them (same faces, same size buckets), without a window: for
/// laying out text where nothing is drawn, such as checking that the widest names fit their widgets.
/// </summary>
internal sealed unsafe class GlyphMetrics : IDisposable
{
    private readonly List<(FontFile file, nint data)> faces = new();
    private readonly Dictionary<(int cp, int bucket), float> advances = new();

    public GlyphMetrics(IReadOnlyList<FontFile> files)
    {
        foreach (var f in files)
        {
            var p = (nint)NativeMemory.Alloc((nuint)f.Data.Length);
            Marshal.Copy(f.Data, 0, p, f.Data.Length);
            faces.Add((f, p));
        }
    }

    /// <summary>The advance of a codepoint at <paramref name="px"/> pixels to the em, as the renderer lays it out.</summary>
    public float Advance(int codepoint, float px)
    {
        var bucket = GlyphAtlas.Bucket(px);
        if (!advances.TryGetValue((codepoint, bucket), out var a))
            advances[(codepoint, bucket)] = a = Measure(codepoint, bucket);
        return a * px / bucket;
    }

    private float Measure(int codepoint, int bucket)
    {
        if (codepoint == 0x3000) return Measure('あ', bucket);
        var (file, data) = faces.FirstOrDefault(f => f.file.HasGlyph(codepoint), faces[0]);
        var cp = codepoint;
        var rasterSize = Math.Max(1, (int)MathF.Round(bucket * file.LineHeightEm));
        var info = Raylib.LoadFontData((byte*)data, file.Data.Length, rasterSize, &cp, 1, FontType.Default);
        if (info == null) return bucket * 0.5f;
        try
        {
            return info[0].AdvanceX > 0 ? info[0].AdvanceX : (codepoint == ' ' ? bucket * 0.3f : bucket * 0.5f);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    public void Dispose()
    {
        foreach (var (_, p) in faces) NativeMemory.Free((void*)p);
        faces.Clear();
    }
}
