using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using PColor = KaiteAtete.Platform.Color;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// Emits shapes, glyphs and pictures as quads into raylib's batch under <see cref="ShapeShader"/>. Coordinates are
/// window pixels, origin top-left, y down. A frame is recorded first and compared with the last one, so that only
/// the parts of the window that changed are drawn again; consecutive quads that share a texture become one draw call.
/// </summary>
internal sealed class ShapeBatch : IDisposable
{
    /// <summary>One recorded step of a frame: a quad, or a change of the clip rectangle.</summary>
    private struct Cmd
    {
        public int kind; // 0 quad, 1 clip, 2 no clip
        public uint texture;
        public int version;
        public uint colour;
        public float cx, cy, ox, oy, qx, qy, angle, hx, hy, r, z, u0, v0, u1, v1;
        public int clipX, clipY, clipW, clipH;
    }

    /// <summary>A window rectangle, top-left origin, [x0, x1) × [y0, y1).</summary>
    internal readonly record struct Area(float x0, float y0, float x1, float y1)
    {
        public bool Overlaps(Area o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
        public Area Union(Area o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
        public Area Intersect(Area o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
        public bool Empty => x1 <= x0 || y1 <= y0;
        public float Size => Empty ? 0 : (x1 - x0) * (y1 - y0);
    }

    private Shader shader;
    private uint boundTexture;
    private readonly uint whiteTexture;
    private uint recTexture;
    private int recVersion;
    private Area? recFresh;

    // this frame's steps and the last drawn frame's, each with the window area it touches
    private List<Cmd> cmds = new(), lastCmds = new();
    private List<Area> areas = new(), lastAreas = new();
    // for a picture whose bitmap changed this frame: the part of the window that changed with it
    private List<Area?> fresh = new(), lastFresh = new();

    public ShapeBatch()
    {
        shader = Raylib.LoadShaderFromMemory(ShapeShader.Vertex, ShapeShader.Fragment);
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Window pixels covered by quads the last drawn frame shaded: its overdraw, which a software rasteriser pays for.</summary>
    public float ShadedArea { get; private set; }

    public bool Loaded => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The atlas texture glyphs sample; shapes do not sample, so they share it and stay in one batch.</summary>
    public uint GlyphTexture { get; set; }

    /// <summary>Starts recording a frame; nothing reaches the GPU until <see cref="Replay"/>.</summary>
    public void Begin()
    {
        (cmds, lastCmds) = (lastCmds, cmds);
        (areas, lastAreas) = (lastAreas, areas);
        (fresh, lastFresh) = (lastFresh, fresh);
        cmds.Clear();
        areas.Clear();
        fresh.Clear();
        recTexture = 0;
    }

    /// <summary>Records the frame again from scratch (the glyph atlas started over while the first recording ran).</summary>
    public void Restart()
    {
        cmds.Clear();
        areas.Clear();
        fresh.Clear();
        recTexture = 0;
    }

    /// <summary>Forgets the last drawn frame, so the next comparison finds everything changed.</summary>
    public void Forget()
    {
        lastCmds.Clear();
        lastAreas.Clear();
        lastFresh.Clear();
    }

    /// <summary>
    /// The parts of the window where this frame differs from the last one (at most a few rectangles, whole pixels,
    /// inside <paramref name="bounds"/>); empty when nothing changed.
    /// </summary>
    public List<Area> Changes(Area bounds)
    {
        var changed = new List<Area>();
        var cur = CollectionsMarshal.AsSpan(cmds);
        var old = CollectionsMarshal.AsSpan(lastCmds);
        if (cur.Length == old.Length)
        {
            for (var i = 0; i < cur.Length; i++)
            {
                if (Same(cur[i], old[i])) continue;
                if (cur[i].kind != 0 || old[i].kind != 0) return [bounds];
                // only the bitmap moved on: just the part of it that was painted
                var c = cur[i];
                c.version = old[i].version;
                if (Same(c, old[i]) && fresh[i] is { } part) Add(changed, part);
                else
                {
                    Add(changed, areas[i]);
                    Add(changed, lastAreas[i]);
                }
            }
        }
        else
        {
            var n = Math.Min(cur.Length, old.Length);
            var head = 0;
            while (head < n && Same(cur[head], old[head])) head++;
            var tail = 0;
            while (tail < n - head && Same(cur[cur.Length - 1 - tail], old[old.Length - 1 - tail])) tail++;
            for (var i = head; i < cur.Length - tail; i++)
            {
                if (cur[i].kind != 0) return [bounds];
                Add(changed, areas[i]);
            }
            for (var i = head; i < old.Length - tail; i++)
            {
                if (old[i].kind != 0) return [bounds];
                Add(changed, lastAreas[i]);
            }
        }
        for (var i = 0; i < changed.Count; i++)
        {
            var a = changed[i].Intersect(bounds);
            changed[i] = new Area(MathF.Floor(a.x0), MathF.Floor(a.y0), MathF.Ceiling(a.x1), MathF.Ceiling(a.y1));
        }
        changed.RemoveAll(a => a.Empty);
        return changed;
    }

    private static bool Same(in Cmd a, in Cmd b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Cmd>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Cmd>(in b)));

    /// <summary>Adds an area to the list, merging it with those it overlaps; many small areas become their union.</summary>
    private static void Add(List<Area> list, Area a)
    {
        // a pixel of slack for the edges' smoothing
        a = new Area(a.x0 - 2, a.y0 - 2, a.x1 + 2, a.y1 + 2);
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].Overlaps(a)) continue;
            a = a.Union(list[i]);
            list.RemoveAt(i);
            i = -1;
        }
        list.Add(a);
        if (list.Count > 8)
        {
            var all = list[0];
            foreach (var x in list) all = all.Union(x);
            list.Clear();
            list.Add(all);
        }
    }

    /// <summary>
    /// Draws the recorded frame into the bound target, only within <paramref name="parts"/>: each is cleared to
    /// <paramref name="clear"/> and the steps that touch it are drawn again, clipped to it.
    /// </summary>
    public void Replay(List<Area> parts, Color clear)
    {
        ShadedArea = 0;
        Raylib.BeginShaderMode(shader);
        boundTexture = 0;
        var cur = CollectionsMarshal.AsSpan(cmds);
        foreach (var part in parts)
        {
            Scissor(part);
            Raylib.ClearBackground(clear);
            for (var i = 0; i < cur.Length; i++)
            {
                ref var c = ref cur[i];
                if (c.kind == 1) Scissor(new Area(c.clipX, c.clipY, c.clipX + c.clipW, c.clipY + c.clipH).Intersect(part));
                else if (c.kind == 2) Scissor(part);
                else if (areas[i].Overlaps(part)) Emit(c);
            }
        }
        Flush();
        Raylib.EndScissorMode();
        Raylib.EndShaderMode();
    }

    private void Scissor(Area a)
    {
        Flush();
        var x = (int)a.x0;
        var y = (int)a.y0;
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)a.x1 - x), Math.Max(0, (int)a.y1 - y));
    }

    /// <summary>Draws what is batched; raylib then starts over on its default texture, so ours is bound again next time.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        boundTexture = 0;
    }

    private void UseTexture(uint id, int version = 0, Area? changed = null)
    {
        if (id == 0) id = GlyphTexture != 0 ? GlyphTexture : whiteTexture;
        recTexture = id;
        recVersion = version;
        recFresh = changed;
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
        var col = (uint)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f) | (uint)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f) << 8 |
                  (uint)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f) << 16 | (uint)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f) << 24;
        var cmd = new Cmd
        {
            texture = recTexture, version = recVersion, colour = col, cx = cx, cy = cy, ox = ox, oy = oy, qx = qx, qy = qy, angle = angle,
            hx = hx, hy = hy, r = r, z = z, u0 = u0, v0 = v0, u1 = u1, v1 = v1,
        };
        cmds.Add(cmd);
        var (sin, cos) = MathF.SinCos(angle);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var lx = ox + (i < 2 ? -qx : qx);
            var ly = oy + (i % 2 == 0 ? qy : -qy);
            var sx = cx + lx * cos - ly * sin;
            var sy = cy - (lx * sin + ly * cos);
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        areas.Add(new Area(x0, y0, x1, y1));
        fresh.Add(recFresh);
    }

    /// <summary>Sends one recorded quad to raylib's batch.</summary>
    private void Emit(in Cmd q)
    {
        if (boundTexture != q.texture)
        {
            Rlgl.SetTexture(q.texture);
            boundTexture = q.texture;
        }
        ShadedArea += 4 * q.qx * q.qy;
        Rlgl.CheckRenderBatchLimit(4);
        var (sin, cos) = MathF.SinCos(q.angle);
        var len = MathF.Sqrt(q.hx * q.hx + q.hy * q.hy + q.r * q.r);
        var inv = len > 0 ? 1 / len : 1;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub((byte)q.colour, (byte)(q.colour >> 8), (byte)(q.colour >> 16), (byte)(q.colour >> 24));
        Rlgl.Normal3f(q.hx * inv, q.hy * inv, q.r * inv);
        float ox = q.ox, oy = q.oy, qx = q.qx, qy = q.qy;
        // corners in local space, y up; counter-clockwise on screen as raylib expects
        Span<Vector2> local = [new(ox - qx, oy + qy), new(ox - qx, oy - qy), new(ox + qx, oy - qy), new(ox + qx, oy + qy)];
        for (var i = 0; i < 4; i++)
        {
            var l = local[i];
            if (float.IsNaN(q.u0)) Rlgl.TexCoord2f(l.X * inv, l.Y * inv);
            else Rlgl.TexCoord2f(l.X < ox ? q.u0 : q.u1, l.Y > oy ? q.v0 : q.v1);
            // screen y runs down: a local y-up point maps to -y
            var sx = q.cx + l.X * cos - l.Y * sin;
            var sy = q.cy - (l.X * sin + l.Y * cos);
            Rlgl.Vertex3f(sx, sy, q.z);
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

    /// <summary>
    /// A picture filling the rectangle; <paramref name="version"/> tells one state of its bitmap from the next and
    /// <paramref name="changed"/> is the part (in the bitmap's 0..1 coordinates) painted since it was last drawn.
    /// </summary>
    public void Picture(uint texture, float cx, float cy, float hw, float hh, PColor c, int version = 0, Area? changed = null)
    {
        Area? part = changed is { } p ? new Area(cx - hw + p.x0 * 2 * hw, cy - hh + p.y0 * 2 * hh, cx - hw + p.x1 * 2 * hw, cy - hh + p.y1 * 2 * hh) : null;
        UseTexture(texture, version, part);
        Quad(cx, cy, hw, hh, 0, c, 0, 0, 0, Pack(ShapeShader.KindPicture, 0, 0), 0, 0, 1, 1);
    }

    /// <summary>Clips what follows to a window rectangle (top-left origin), or nothing when null.</summary>
    public void Clip((int x, int y, int w, int h)? rect)
    {
        var cmd = rect is { } r ? new Cmd { kind = 1, clipX = r.x, clipY = r.y, clipW = Math.Max(0, r.w), clipH = Math.Max(0, r.h) } : new Cmd { kind = 2 };
        cmds.Add(cmd);
        areas.Add(default);
        fresh.Add(null);
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
