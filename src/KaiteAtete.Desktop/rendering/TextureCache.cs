using System.Runtime.CompilerServices;
using Raylib_cs;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>GPU copies of the game's bitmaps, brought up to date by their dirty rectangle when their version moves.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D gpu;
        public int version = -1;
    }

    private readonly ConditionalWeakTable<Platform.Texture2D, Entry> entries = new();
    private readonly List<Entry> all = new();

    /// <summary>Rows re-uploaded since the start (bench and tests read it).</summary>
    public long UploadedPixels { get; private set; }

    public uint Get(Platform.Texture2D t) => Get(t, out _);

    /// <summary>The texture's GPU copy; <paramref name="changed"/> is the part uploaded now (0..1 of the bitmap, top-left origin), if any.</summary>
    public uint Get(Platform.Texture2D t, out ShapeBatch.Area? changed)
    {
        changed = null;
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry();
            fixed (byte* p = t.pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.gpu = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(e.gpu, TextureFilter.Bilinear);
            e.version = t.version;
            t.ClearDirty();
            changed = new ShapeBatch.Area(0, 0, 1, 1);
            UploadedPixels += (long)t.width * t.height;
            entries.Add(t, e);
            all.Add(e);
            return e.gpu.Id;
        }
        if (e.version != t.version)
        {
            var d = t.dirty ?? (0, 0, t.width, t.height);
            if (d.w > 0 && d.h > 0)
            {
                if (d.w == t.width)
                {
                    fixed (byte* p = &t.pixels[d.y * t.width * 4])
                        Raylib.UpdateTextureRec(e.gpu, new Rectangle(0, d.y, d.w, d.h), p);
                }
                else
                {
                    // raylib takes a tightly packed block: gather the rectangle's rows
                    var block = new byte[d.w * d.h * 4];
                    for (var row = 0; row < d.h; row++)
                        Buffer.BlockCopy(t.pixels, ((d.y + row) * t.width + d.x) * 4, block, row * d.w * 4, d.w * 4);
                    fixed (byte* p = block)
                        Raylib.UpdateTextureRec(e.gpu, new Rectangle(d.x, d.y, d.w, d.h), p);
                }
                UploadedPixels += (long)d.w * d.h;
                changed = new ShapeBatch.Area((float)d.x / t.width, (float)d.y / t.height, (float)(d.x + d.w) / t.width, (float)(d.y + d.h) / t.height);
            }
            e.version = t.version;
            t.ClearDirty();
        }
        return e.gpu.Id;
    }

    public void Dispose()
    {
        foreach (var e in all)
            if (e.gpu.Id != 0) Raylib.UnloadTexture(e.gpu);
        all.Clear();
    }
}
