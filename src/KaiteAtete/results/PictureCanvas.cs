using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Results;

/// <summary>
/// Paints the shapes of the game's look straight into a bitmap (rows from the top), with smoothed edges,
/// for pictures written to disk rather than drawn on screen.
/// </summary>
internal sealed class PictureCanvas(int width, int height, string name)
{
    public Texture2D texture { get; } = new(width, height, name);

    public void Fill(Color c) => texture.Fill(c);

    /// <summary>A rounded rectangle; <paramref name="border"/> pixels of <paramref name="edge"/> inside its outline.</summary>
    public void RoundRect(float x, float y, float w, float h, float r, Color fill, Color? edge = null, float border = 0)
    {
        r = Math.Min(r, Math.Min(w, h) / 2);
        for (var py = (int)MathF.Floor(y); py < (int)MathF.Ceiling(y + h); py++)
            for (var px = (int)MathF.Floor(x); px < (int)MathF.Ceiling(x + w); px++)
            {
                var d = RoundRectDistance(px + 0.5f, py + 0.5f, x, y, w, h, r);
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                var c = edge is { } e && border > 0 && d > -border - 0.5f ? Color.Lerp(fill, e, Math.Clamp(d + border + 0.5f, 0f, 1f)) : fill;
                Blend(px, py, c, cover);
            }
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        for (var py = (int)MathF.Floor(cy - r - 1); py <= (int)MathF.Ceiling(cy + r + 1); py++)
            for (var px = (int)MathF.Floor(cx - r - 1); px <= (int)MathF.Ceiling(cx + r + 1); px++)
            {
                var d = MathF.Sqrt((px + 0.5f - cx) * (px + 0.5f - cx) + (py + 0.5f - cy) * (py + 0.5f - cy)) - r;
                Blend(px, py, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    /// <summary>A round-capped line of width <paramref name="w"/>.</summary>
    public void Stroke(float x0, float y0, float x1, float y1, float w, Color c)
    {
        var r = w / 2;
        float dx = x1 - x0, dy = y1 - y0;
        var len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        for (var py = (int)MathF.Floor(MathF.Min(y0, y1) - r - 1); py <= (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 1); py++)
            for (var px = (int)MathF.Floor(MathF.Min(x0, x1) - r - 1); px <= (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 1); px++)
            {
                var t = Math.Clamp(((px + 0.5f - x0) * dx + (py + 0.5f - y0) * dy) / len2, 0f, 1f);
                var ex = px + 0.5f - (x0 + t * dx);
                var ey = py + 0.5f - (y0 + t * dy);
                Blend(px, py, c, Math.Clamp(r + 0.5f - MathF.Sqrt(ex * ex + ey * ey), 0f, 1f));
            }
    }

    /// <summary>A filled polygon, smoothed by sampling each pixel four times.</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Color c)
    {
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
        for (var py = (int)MathF.Floor(y0); py <= (int)MathF.Ceiling(y1); py++)
            for (var px = (int)MathF.Floor(x0); px <= (int)MathF.Ceiling(x1); px++)
            {
                var hits = 0;
                for (var s = 0; s < 4; s++)
                    if (Inside(points, px + 0.25f + 0.5f * (s & 1), py + 0.25f + 0.5f * (s >> 1))) hits++;
                Blend(px, py, c, hits / 4f);
            }
    }

    /// <summary>A player's badge: the colour disc, a white ring and the white mark, as on screen.</summary>
    public void Badge(float cx, float cy, float r, int colorIdx)
    {
        var idx = Math.Clamp(colorIdx, 0, Defain.MAX_PLAYER - 1);
        Disc(cx, cy, r, Art.PLAYER_DARK[idx]);
        Disc(cx, cy, r * 0.94f, Art.PLAYER[idx]);
        var m = r * Art.BADGE_MARK;
        switch (Art.PLAYER_MARK[idx])
        {
            case PlayerMark.Circle: Disc(cx, cy, m, Color.white); break;
            case PlayerMark.Triangle: Polygon(Star(cx, cy + m * 0.15f, m * 1.15f, m * 1.15f, 3), Color.white); break;
            case PlayerMark.Square: RoundRect(cx - m * 0.85f, cy - m * 0.85f, m * 1.7f, m * 1.7f, m * 0.2f, Color.white); break;
            default: Polygon(Star(cx, cy + m * 0.08f, m * 1.15f, m * 0.5f, 5), Color.white); break;
        }
    }

    /// <summary>A bitmap scaled into a rectangle, each target pixel the average of the source pixels under it.</summary>
    public void Draw(Texture2D src, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        var sp = src.pixels;
        var dst = texture.pixels;
        var opaque = x >= 0 && y >= 0 && x + w <= texture.width && y + h <= texture.height;
        for (var ty = 0; ty < h; ty++)
        {
            int ya = (int)((long)ty * src.height / h), yb = Math.Max(ya + 1, (int)((long)(ty + 1) * src.height / h));
            for (var tx = 0; tx < w; tx++)
            {
                int xa = (int)((long)tx * src.width / w), xb = Math.Max(xa + 1, (int)((long)(tx + 1) * src.width / w));
                // sums of alpha-weighted colour in whole numbers: the picture is written once, so this loop is its cost
                long r = 0, g = 0, b = 0, a = 0;
                for (var yy = ya; yy < yb; yy++)
                {
                    var row = yy * src.width;
                    for (var xx = xa; xx < xb; xx++)
                    {
                        var k = (row + xx) * 4;
                        int al = sp[k + 3];
                        r += sp[k] * al; g += sp[k + 1] * al; b += sp[k + 2] * al; a += al;
                    }
                }
                if (a == 0) continue;
                var n = (yb - ya) * (xb - xa);
                if (opaque && a == 255L * n)
                {
                    var d = ((y + ty) * texture.width + x + tx) * 4;
                    dst[d] = (byte)(r / a); dst[d + 1] = (byte)(g / a); dst[d + 2] = (byte)(b / a); dst[d + 3] = 255;
                    continue;
                }
                Blend(x + tx, y + ty, new Color(r / (float)a / 255f, g / (float)a / 255f, b / (float)a / 255f), a / (255f * n));
            }
        }
    }

    /// <summary>A copy of <paramref name="src"/> shrunk to <paramref name="w"/> × <paramref name="h"/> on white, so a small tile shows it smooth.</summary>
    public static Texture2D Thumbnail(Texture2D src, int w, int h)
    {
        var c = new PictureCanvas(Math.Max(1, w), Math.Max(1, h), src.name + "-thumb");
        c.Fill(Art.SURFACE);
        c.Draw(src, 0, 0, c.texture.width, c.texture.height);
        c.texture.MarkAllDirty();
        return c.texture;
    }

    /// <summary>A coverage mask (its alpha) painted in one colour with its top-left corner at (x, y).</summary>
    public void Mask(Texture2D mask, int x, int y, Color c)
    {
        for (var my = 0; my < mask.height; my++)
            for (var mx = 0; mx < mask.width; mx++)
            {
                var a = mask.pixels[(my * mask.width + mx) * 4 + 3];
                if (a > 0) Blend(x + mx, y + my, c, a / 255f);
            }
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        if (cover <= 0 || x < 0 || y < 0 || x >= texture.width || y >= texture.height) return;
        var a = Math.Clamp(cover * c.a, 0f, 1f);
        var p = texture.pixels;
        var i = (y * texture.width + x) * 4;
        var da = p[i + 3] / 255f;
        var oa = a + da * (1 - a);
        if (oa <= 0) return;
        p[i] = Mix(p[i], c.r, a, da, oa);
        p[i + 1] = Mix(p[i + 1], c.g, a, da, oa);
        p[i + 2] = Mix(p[i + 2], c.b, a, da, oa);
        p[i + 3] = (byte)MathF.Round(oa * 255);
    }

    private static byte Mix(byte dst, float src, float a, float da, float oa) =>
        (byte)MathF.Round(Math.Clamp((src * a + dst / 255f * da * (1 - a)) / oa, 0f, 1f) * 255);

    private static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        var qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - r);
        var qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - r);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>The corners of a regular star (inner = outer gives a polygon) pointing up.</summary>
    private static List<Vector2> Star(float cx, float cy, float outer, float inner, int points)
    {
        var list = new List<Vector2>();
        var n = inner >= outer ? points : points * 2;
        for (var k = 0; k < n; k++)
        {
            var rr = inner >= outer || k % 2 == 0 ? outer : inner;
            var ang = -MathF.PI / 2 + k * 2 * MathF.PI / n;
            list.Add(new Vector2(cx + rr * MathF.Cos(ang), cy + rr * MathF.Sin(ang)));
        }
        return list;
    }

    private static bool Inside(IReadOnlyList<Vector2> poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
