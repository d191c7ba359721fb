using System.Runtime.InteropServices;

namespace KaiteAtete.Platform.Painting;

/// <summary>
/// A texture on a scene object that a pen paints into, one dab at a time. The paint lives in CPU memory
/// (<see cref="texture"/>); each dab marks only its own rectangle dirty, so the renderer re-uploads just that.
/// The object's rectangle is where the texture shows: world points are mapped through it as the main camera sees it.
/// </summary>
public sealed class PaintableSurface : Component
{
    private const int FalloffSteps = 1024;

    private Texture2D paint;
    private byte[] initial;

    // texels changed since the last reset (inclusive bounds); empty while paintedX1 < paintedX0
    private int paintedX0 = int.MaxValue, paintedY0 = int.MaxValue, paintedX1 = -1, paintedY1 = -1;

    // the stamp of the last pen, by squared normalised distance; rebuilt when the pen or its size on the texture changes
    private byte[] falloff = new byte[FalloffSteps];
    private PenSettings? falloffPen;
    private float falloffRadius = -1;

    /// <summary>A surface whose initial texture is a copy of <paramref name="initialTexture"/>.</summary>
    public PaintableSurface(Texture2D initialTexture)
    {
        paint = new Texture2D(initialTexture.width, initialTexture.height, initialTexture.name);
        initial = (byte[])initialTexture.pixels.Clone();
        Buffer.BlockCopy(initial, 0, paint.pixels, 0, initial.Length);
        paint.MarkAllDirty();
    }

    /// <summary>A surface of one colour.</summary>
    public PaintableSurface(int width, int height, Color background, string name = "paint")
        : this(Filled(width, height, background, name))
    {
    }

    /// <summary>The painted texture; show it with <c>Sprite.FromTexture</c>. Only the surface writes to it.</summary>
    public Texture2D texture => paint;

    /// <summary>
    /// Stamps one dab of <paramref name="pen"/> at a world point. False when the dab misses the texture entirely
    /// (the object has no area on screen, or the point lies a pen radius or more outside it).
    /// </summary>
    public bool Paint(PenSettings pen, Vector3 worldPoint)
    {
        if (!TryWorldToTexel(worldPoint, out var centre, out var texelsPerUnit)) return false;
        var rx = pen.size * 0.5f * texelsPerUnit.X;
        var ry = pen.size * 0.5f * texelsPerUnit.Y;
        if (!(rx > 0) || !(ry > 0)) return false;
        return Stamp(pen, centre.X, centre.Y, rx, ry);
    }

    /// <summary>Returns the paint to the initial texture.</summary>
    public void Reset()
    {
        if (paintedX1 < paintedX0) return;
        var w = paint.width;
        var rowBytes = (paintedX1 - paintedX0 + 1) * 4;
        for (var y = paintedY0; y <= paintedY1; y++)
        {
            var at = (y * w + paintedX0) * 4;
            Buffer.BlockCopy(initial, at, paint.pixels, at, rowBytes);
        }
        paint.MarkDirty(paintedX0, paintedY0, paintedX1 - paintedX0 + 1, paintedY1 - paintedY0 + 1);
        paintedX0 = paintedY0 = int.MaxValue;
        paintedX1 = paintedY1 = -1;
    }

    /// <summary>
    /// Texture coordinates (texels from the top-left) of a world point, through the object's rectangle on screen,
    /// and how many texels one world unit covers along x and y.
    /// </summary>
    public bool TryWorldToTexel(Vector3 worldPoint, out Vector2 texel, out Vector2 texelsPerUnit)
    {
        var cam = Camera.main;
        var rect = gameObject.worldRect;
        var s0 = cam.WorldToScreenPoint(new Vector3(rect.xMin, rect.yMin, 0));
        var s1 = cam.WorldToScreenPoint(new Vector3(rect.xMax, rect.yMax, 0));
        var p = cam.WorldToScreenPoint(worldPoint);
        var sw = s1.X - s0.X;
        var sh = s1.Y - s0.Y;
        if (!(sw > 0) || !(sh > 0))
        {
            texel = default;
            texelsPerUnit = default;
            return false;
        }
        var u = (p.X - s0.X) / sw;
        var v = (p.Y - s0.Y) / sh;
        // the texture's rows run from the top, the screen's y runs up
        texel = new Vector2(u * paint.width, (1 - v) * paint.height);
        texelsPerUnit = new Vector2(cam.scale * paint.width / sw, cam.scale * paint.height / sh);
        return true;
    }

    private bool Stamp(PenSettings pen, float cx, float cy, float rx, float ry)
    {
        var w = paint.width;
        var h = paint.height;
        var x0 = Math.Max(0, (int)MathF.Floor(cx - rx));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + rx));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - ry));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(cy + ry));
        if (x0 > x1 || y0 > y1) return false;

        var radius = (rx + ry) * 0.5f;
        if (!ReferenceEquals(falloffPen, pen) && falloffPen != pen || falloffRadius != radius)
            BuildFalloff(pen, radius);

        var lut = falloff;
        var px = MemoryMarshal.Cast<byte, uint>(paint.pixels.AsSpan());
        var ax = 1f / (rx * rx);
        var ay = 1f / (ry * ry);
        var round = pen.shape == PenShape.Round;
        uint sr = (uint)ToByte(pen.color.r), sg = (uint)ToByte(pen.color.g), sb = (uint)ToByte(pen.color.b);
        // texels are RGBA bytes, so little-endian words read as A B G R
        var opaqueInk = sr | (sg << 8) | (sb << 16) | 0xFF000000u;
        for (var y = y0; y <= y1; y++)
        {
            var fy = y + 0.5f - cy;
            var qy = fy * fy * ay;
            if (qy >= 1f) continue;
            int from = x0, to = x1;
            if (round)
            {
                // only the texels of this row that lie inside the ellipse
                var half = rx * MathF.Sqrt(1f - qy);
                from = Math.Max(x0, (int)MathF.Ceiling(cx - half - 0.5f));
                to = Math.Min(x1, (int)MathF.Floor(cx + half - 0.5f));
            }
            var row = y * w;
            for (var x = from; x <= to; x++)
            {
                var d = px[row + x];
                // ink over the same opaque ink changes nothing: most of a stroke's texels end here
                if (d == opaqueInk) continue;
                var fx = x + 0.5f - cx;
                var qx = fx * fx * ax;
                var q = round ? qx + qy : MathF.Max(qx, qy);
                if (q >= 1f) continue;
                uint a = lut[(int)(q * FalloffSteps)];
                if (a == 0) continue;
                uint dr = d & 0xFF, dg = (d >> 8) & 0xFF, db = (d >> 16) & 0xFF, da = d >> 24;
                if (da == 255)
                {
                    var keep = 255 - a;
                    dr = (dr * keep + sr * a + 127) / 255;
                    dg = (dg * keep + sg * a + 127) / 255;
                    db = (db * keep + sb * a + 127) / 255;
                }
                else
                {
                    // source over a translucent texel, straight (not premultiplied) alpha
                    var under = da * (255 - a);
                    var outA = a * 255 + under;
                    if (outA == 0) continue;
                    var srcW = a * 255;
                    var halfA = outA / 2;
                    dr = (sr * srcW + dr * under + halfA) / outA;
                    dg = (sg * srcW + dg * under + halfA) / outA;
                    db = (sb * srcW + db * under + halfA) / outA;
                    da = (outA + 127) / 255;
                }
                px[row + x] = dr | (dg << 8) | (db << 16) | (da << 24);
            }
        }

        paint.MarkDirty(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        if (x0 < paintedX0) paintedX0 = x0;
        if (y0 < paintedY0) paintedY0 = y0;
        if (x1 > paintedX1) paintedX1 = x1;
        if (y1 > paintedY1) paintedY1 = y1;
        return true;
    }

    /// <summary>Alpha by squared normalised distance: full inside the hard core, a smooth fall to 0 at the rim.</summary>
    private void BuildFalloff(PenSettings pen, float radius)
    {
        falloffPen = pen;
        falloffRadius = radius;
        // at least one texel of fall keeps even a hard pen's edge anti-aliased
        var fall = MathF.Max(radius * (1f - Math.Clamp(pen.hardness, 0f, 1f)), MathF.Min(1f, radius));
        var core = radius - fall;
        var alpha = Math.Clamp(pen.color.a, 0f, 1f) * 255f;
        for (var i = 0; i < FalloffSteps; i++)
        {
            var d = MathF.Sqrt((i + 0.5f) / FalloffSteps) * radius;
            float c;
            if (d <= core) c = 1f;
            else
            {
                var t = Math.Clamp((radius - d) / fall, 0f, 1f);
                c = t * t * (3f - 2f * t);
            }
            falloff[i] = (byte)MathF.Round(c * alpha);
        }
    }

    private static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Texture2D Filled(int width, int height, Color background, string name)
    {
        var t = new Texture2D(width, height, name);
        t.Fill(background);
        return t;
    }

    internal override Component CloneShallow()
    {
        // a copied canvas paints on its own texture
        var copy = (PaintableSurface)base.CloneShallow();
        copy.paint = new Texture2D(paint.width, paint.height, paint.name);
        Buffer.BlockCopy(paint.pixels, 0, copy.paint.pixels, 0, paint.pixels.Length);
        copy.paint.MarkAllDirty();
        copy.initial = initial;
        copy.falloff = (byte[])falloff.Clone();
        return copy;
    }
}
