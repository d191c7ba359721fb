using System.Numerics;
using Raylib_cs;
using PColor = KaiteAtete.Platform.Color;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// Emits shapes, glyphs and pictures as quads into raylib's batch under <see cref="ShapeShader"/>. Coordinates are
/// window pixels, origin top-left, y down. Consecutive quads that share a texture become one draw call.
/// </summary>
internal sealed class ShapeBatch : IDisposable
{
    private Shader shader;
    private uint boundTexture;
    private readonly uint whiteTexture;

    public ShapeBatch()
    {
        shader = Raylib.LoadShaderFromMemory(ShapeShader.Vertex, ShapeShader.Fragment);
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Window pixels covered by quads since the last <see cref="Begin"/>: the frame's overdraw, which a software rasteriser pays for.</summary>
    public float ShadedArea { get; private set; }

    public bool Loaded => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The atlas texture glyphs sample; shapes do not sample, so they share it and stay in one batch.</summary>
    public uint GlyphTexture { get; set; }

    public void Begin()
    {
        ShadedArea = 0;
        Raylib.BeginShaderMode(shader);
        boundTexture = 0;
    }

    public void End()
    {
        Flush();
        Raylib.EndShaderMode();
    }

    /// <summary>Draws what is batched; raylib then starts over on its default texture, so ours is bound again next time.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        boundTexture = 0;
    }

    private void UseTexture(uint id)
    {
        if (id == 0) id = GlyphTexture != 0 ? GlyphTexture : whiteTexture;
        if (boundTexture == id) return;
        Rlgl.SetTexture(id);
        boundTexture = id;
    }

    private static float Pack(int kind, float sigma, float line) =>
        kind * 1_000_000 + Math.Clamp((int)MathF.Round(sigma * 10), 0, 999) * 1000 + Math.Clamp((int)MathF.Round(line * 10), 0, 999);

    /// <summary>One quad centred at (cx, cy) with half extents (qx, qy), rotated by <paramref name="angle"/> radians.</summary>
    private void Quad(float cx, float cy, float qx, float qy, float angle, PColor c, float hx, float hy, float r, float z,
                      float u0 = float.NaN, float v0 = 0, float u1 = 0, float v1 = 0) =>
        Quad(cx, cy, 0, 0, qx, qy, angle, c, hx, hy, r, z, u0, v0, u1, v1);

    /// <summary>A quad over part of a shape: local centre (ox, oy) (y up) with half extents (qx, qy).</summary>
    private void Quad(float cx, float cy, float ox, float oy, float qx, float qy, float angle, PColor c, float hx, float hy, float r, float z,
                      float u0 = float.NaN, float v0 = 0, float u1 = 0, float v1 = 0)
    {
        if (c.a <= 0.002f) return;
        ShadedArea += 4 * qx * qy;
        Rlgl.CheckRenderBatchLimit(4);
        var (sin, cos) = MathF.SinCos(angle);
        var col = new Color((byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
                            (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));
        var len = MathF.Sqrt(hx * hx + hy * hy + r * r);
        var inv = len > 0 ? 1 / len : 1;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(hx * inv, hy * inv, r * inv);
        // corners in local space, y up; counter-clockwise on screen as raylib expects
        Span<Vector2> local = [new(ox - qx, oy + qy), new(ox - qx, oy - qy), new(ox + qx, oy - qy), new(ox + qx, oy + qy)];
        for (var i = 0; i < 4; i++)
        {
            var l = local[i];
            if (float.IsNaN(u0)) Rlgl.TexCoord2f(l.X * inv, l.Y * inv);
            else Rlgl.TexCoord2f(l.X < ox ? u0 : u1, l.Y > oy ? v0 : v1);
            // screen y runs down: a local y-up point maps to -y
            var sx = cx + l.X * cos - l.Y * sin;
            var sy = cy - (l.X * sin + l.Y * cos);
            Rlgl.Vertex3f(sx, sy, z);
        }
        Rlgl.End();
    }

    /// <summary>A rounded rectangle (circle when square with full radius); <paramref name="sigma"/> &gt; 0 blurs it (shadows).</summary>
    public void Box(float cx, float cy, float hw, float hh, float radius, PColor c, float sigma = 0, float angle = 0)
    {
        if (hw <= 0 || hh <= 0) return;
        UseTexture(0);
        var pad = sigma > 0 ? sigma * 3 + 1 : 1.5f;
        Quad(cx, cy, hw + pad, hh + pad, angle, c, hw, hh, MathF.Max(0, radius), Pack(ShapeShader.KindBox, sigma, 0));
    }

    /// <summary>A plain axis-aligned rectangle from its top-left corner.</summary>
    public void Rect(float x, float y, float w, float h, PColor c)
    {
        if (w <= 0 || h <= 0) return;
        Box(x + w / 2, y + h / 2, w / 2 + 1, h / 2 + 1, 0, c);
    }

    public void Circle(float cx, float cy, float r, PColor c) => Box(cx, cy, r, r, r, c);

    /// <summary>An outline along the inside of a rounded rectangle's edge; dashed when <paramref name="dash"/> &gt; 0.</summary>
    public void Outline(float cx, float cy, float hw, float hh, float radius, float width, PColor c, float dash = 0)
    {
        if (hw <= 0 || hh <= 0 || width <= 0) return;
        UseTexture(0);
        var z = Pack(dash > 0 ? ShapeShader.KindDashed : ShapeShader.KindOutline, dash, width);
        const float pad = 1.5f;
        var band = MathF.Max(MathF.Min(radius, MathF.Min(hw, hh)), width) + pad;
        // only the rim is shaded: an outline's inside costs nothing on a software rasteriser
        Hollow(cx, cy, hw, hh, MathF.Max(0, radius), c, z, pad, -hw + width + pad, hw - width - pad, -hh + band, hh - band);
    }

    /// <summary>
    /// Draws a shape's quad (its extent padded by <paramref name="pad"/>) without the hole x0..x1, y0..y1 (local, y up):
    /// up to four bands around it. Used where the hole is empty of ink or hidden under an opaque body.
    /// </summary>
    private void Hollow(float cx, float cy, float hx, float hy, float r, PColor c, float z, float pad,
                        float x0, float x1, float y0, float y1)
    {
        float X0 = -hx - pad, X1 = hx + pad, Y0 = -hy - pad, Y1 = hy + pad;
        if (x1 - x0 < 8 || y1 - y0 < 8)
        {
            Quad(cx, cy, 0, 0, X1, Y1, 0, c, hx, hy, r, z);
            return;
        }
        x0 = Math.Max(x0, X0); x1 = Math.Min(x1, X1);
        y0 = Math.Max(y0, Y0); y1 = Math.Min(y1, Y1);
        Part(cx, cy, X0, X1, y1, Y1, c, hx, hy, r, z);
        Part(cx, cy, X0, X1, Y0, y0, c, hx, hy, r, z);
        Part(cx, cy, X0, x0, y0, y1, c, hx, hy, r, z);
        Part(cx, cy, x1, X1, y0, y1, c, hx, hy, r, z);
    }

    private void Part(float cx, float cy, float x0, float x1, float y0, float y1, PColor c, float hx, float hy, float r, float z)
    {
        if (x1 - x0 <= 0 || y1 - y0 <= 0) return;
        Quad(cx, cy, (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, 0, c, hx, hy, r, z);
    }

    /// <summary>
    /// A soft shadow under an opaque body whose centre sits <paramref name="bodyUp"/> pixels above the shadow's:
    /// the part the body hides is not shaded.
    /// </summary>
    public void ShadowUnder(float cx, float cy, float hw, float hh, float radius, PColor c, float sigma, float bodyUp, float bodyHh)
    {
        if (hw <= 0 || hh <= 0) return;
        UseTexture(0);
        var pad = sigma * 3 + 1;
        var inset = MathF.Max(radius, 2) + 1;
        Hollow(cx, cy, hw, hh, MathF.Max(0, radius), c, Pack(ShapeShader.KindBox, sigma, 0), pad,
               -hw + inset, hw - inset, bodyUp - bodyHh + inset, bodyUp + bodyHh - inset);
    }

    /// <summary>The lip under a button body: only the strip that shows below the body is shaded.</summary>
    public void LipUnder(float cx, float cy, float hw, float hh, float radius, PColor c, float lip)
    {
        if (hw <= 0 || hh <= 0) return;
        UseTexture(0);
        const float pad = 1.5f;
        // local y up: the visible strip is the lip's bottom, below the body's rounded corners
        var top = MathF.Min(-hh + lip + MathF.Max(radius, 1) + pad, hh + pad);
        Part(cx, cy, -hw - pad, hw + pad, -hh - pad, top, c, hw, hh, MathF.Max(0, radius), Pack(ShapeShader.KindBox, 0, 0));
    }

    /// <summary>A round-capped line from (x1, y1) to (x2, y2) of thickness 2 × <paramref name="half"/>.</summary>
    public void Line(float x1, float y1, float x2, float y2, float half, PColor c)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // screen y is down; the angle is measured in the y-up local frame
        var angle = MathF.Atan2(-dy, dx);
        Box((x1 + x2) / 2, (y1 + y2) / 2, len / 2 + half, half, half, c, 0, angle);
    }

    /// <summary>An isosceles triangle with its apex up (before rotation), corners rounded by <paramref name="round"/>.</summary>
    public void Triangle(float cx, float cy, float hw, float hh, PColor c, float angle = 0, float round = 0)
    {
        UseTexture(0);
        var w = MathF.Max(1, hw - round);
        var h = MathF.Max(1, hh - round);
        Quad(cx, cy, hw + 2, hh + 2, angle, c, w, h, round, Pack(ShapeShader.KindTriangle, 0, 0));
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>.</summary>
    public void Star(float cx, float cy, float r, PColor c, float angle = 0, float round = 0)
    {
        UseTexture(0);
        Quad(cx, cy, r + 2, r + 2, angle, c, r - round, r - round, round, Pack(ShapeShader.KindStar, 0, 0));
    }

    /// <summary>A glyph from the atlas (uv in 0..1).</summary>
    public void Glyph(float x, float y, float w, float h, float u0, float v0, float u1, float v1, PColor c)
    {
        UseTexture(GlyphTexture);
        Quad(x + w / 2, y + h / 2, w / 2, h / 2, 0, c, 0, 0, 0, Pack(ShapeShader.KindGlyph, 0, 0), u0, v0, u1, v1);
    }

    /// <summary>A glyph turned by <paramref name="angle"/> radians (counter-clockwise on screen) about a pivot in window pixels.</summary>
    public void Glyph(float x, float y, float w, float h, float u0, float v0, float u1, float v1, PColor c, float pivotX, float pivotY, float angle)
    {
        UseTexture(GlyphTexture);
        // the glyph's centre relative to the pivot, y up
        Quad(pivotX, pivotY, x + w / 2 - pivotX, pivotY - (y + h / 2), w / 2, h / 2, angle, c, 0, 0, 0, Pack(ShapeShader.KindGlyph, 0, 0), u0, v0, u1, v1);
    }

    /// <summary>A picture filling the rectangle.</summary>
    public void Picture(uint texture, float cx, float cy, float hw, float hh, PColor c)
    {
        UseTexture(texture);
        Quad(cx, cy, hw, hh, 0, c, 0, 0, 0, Pack(ShapeShader.KindPicture, 0, 0), 0, 0, 1, 1);
    }

    /// <summary>Clips what follows to a window rectangle (top-left origin), or nothing when null.</summary>
    public void Clip((int x, int y, int w, int h)? rect)
    {
        Flush();
        if (rect is { } r) Raylib.BeginScissorMode(r.x, r.y, Math.Max(0, r.w), Math.Max(0, r.h));
        else Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
