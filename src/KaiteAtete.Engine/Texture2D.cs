namespace KaiteAtete.Platform;

/// <summary>
/// An RGBA bitmap in memory, rows from the top. Renderers upload it again when <see cref="version"/> changes
/// (only the <see cref="dirty"/> rectangle, where one is set).
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; }

    /// <summary>RGBA bytes, row-major from the top-left.</summary>
    public byte[] pixels { get; }

    /// <summary>Bumped on every change.</summary>
    public int version { get; private set; }

    /// <summary>The area changed since the renderer last took it (x, y, w, h from the top-left), or null for all of it.</summary>
    public (int x, int y, int w, int h)? dirty { get; private set; }

    /// <summary>Marks an area as changed (growing the dirty rectangle).</summary>
    public void MarkDirty(int x, int y, int w, int h)
    {
        x = Math.Clamp(x, 0, width); y = Math.Clamp(y, 0, height);
        w = Math.Clamp(w, 0, width - x); h = Math.Clamp(h, 0, height - y);
        if (w == 0 || h == 0) return;
        // an empty rectangle (the renderer took everything) must not pull the union out to the origin
        if (version != 0 && dirty is { } d && d.w > 0 && d.h > 0)
        {
            var x0 = Math.Min(d.x, x); var y0 = Math.Min(d.y, y);
            var x1 = Math.Max(d.x + d.w, x + w); var y1 = Math.Max(d.y + d.h, y + h);
            dirty = (x0, y0, x1 - x0, y1 - y0);
        }
        else if (version == 0 || dirty != null)
        {
            dirty = (x, y, w, h);
        }
        version++;
    }

    /// <summary>Marks the whole texture changed.</summary>
    public void MarkAllDirty()
    {
        dirty = null;
        version++;
    }

    /// <summary>The renderer took the changes.</summary>
    public void ClearDirty() => dirty = (0, 0, 0, 0);

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
        MarkAllDirty();
    }

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
