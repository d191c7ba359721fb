using System.Runtime.CompilerServices;
using System.Text;
using KaiteAtete.Core;
using KaiteAtete.Desktop.Typeface;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using Raylib_cs;
using Image = KaiteAtete.Platform.UI.Image;
using PColor = KaiteAtete.Platform.Color;
using PText = KaiteAtete.Platform.UI.Text;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// Draws the scene graph in draw order (kept-alive roots, then the scene; children after their parent, a later
/// sibling on top): images with procedural sprites, texts, the focused field's caret and selection, scroll views
/// clipped to their viewport, and bitmaps. World units become window pixels through <see cref="Camera.main"/>.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private sealed class LayoutCache
    {
        public string? text;
        public float px;
        public float width;
        public bool wrap;
        public List<TextLayout.Line> lines = new();
        // a text fitted to its box: what it was fitted from, and what is drawn
        public string? fitFrom;
        public float fitPx, fitWidth, fitMin, fittedPx;
        public string fitted = "";
    }

    private readonly ShapeBatch batch;
    private readonly GlyphAtlas atlas;
    private readonly IconPainter icons;
    private readonly TextureCache textures = new();
    private readonly ConditionalWeakTable<PText, LayoutCache> layouts = new();
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private readonly HashSet<string> unknownIcons = new();
    private InputField? focusedField;
    private Camera cam = Camera.main;
    private int screenH;
    private RenderTexture2D target;
    private bool atlasReset;
    private bool redrawAll = true;

    public static readonly PColor Letterbox = PColor.FromRgba(0x3A2A1EFF);

    public Renderer(IReadOnlyList<FontFile> fonts)
    {
        batch = new ShapeBatch();
        if (!batch.Loaded) throw new InvalidOperationException("the shape shader did not compile (OpenGL 3.3 is needed)");
        atlas = new GlyphAtlas(fonts) { BeforeReset = () => atlasReset = true };
        batch.GlyphTexture = atlas.TextureId;
        icons = new IconPainter(batch);
    }

    public TextureCache Textures => textures;

    public GlyphAtlas Atlas => atlas;

    /// <summary>Window pixels the last frame's quads covered (its overdraw).</summary>
    public float ShadedArea => batch.ShadedArea;

    /// <summary>True when the last <see cref="DrawFrame"/> changed the window's back buffer, which the host then presents.</summary>
    public bool Drew { get; private set; }

    /// <summary>Draws the whole window again on the next frame, whatever changed.</summary>
    public void RedrawAll() => redrawAll = true;

    /// <summary>
    /// Engine.Draw: records the frame and compares it with the last one; only the parts that changed are drawn,
    /// into a picture of the whole window kept between frames, which is then copied to the back buffer. A frame
    /// like the last one draws nothing and leaves the window as it is.
    /// </summary>
    public void DrawFrame()
    {
        cam = Camera.main;
        screenH = Raylib.GetScreenHeight();
        var screenW = Raylib.GetScreenWidth();
        if (target.Id == 0 || target.Texture.Width != screenW || target.Texture.Height != screenH)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(Math.Max(1, screenW), Math.Max(1, screenH));
            redrawAll = true;
        }
        batch.Begin();
        atlasReset = false;
        Record(screenW);
        if (atlasReset)
        {
            // the glyphs recorded before the atlas started over point at what is gone
            batch.Restart();
            Record(screenW);
            redrawAll = true;
        }
        var whole = new ShapeBatch.Area(0, 0, screenW, screenH);
        var parts = redrawAll ? [whole] : batch.Changes(whole);
        if (parts.Count == 0)
        {
            Drew = false;
            return;
        }
        redrawAll = false;
        Raylib.BeginTextureMode(target);
        batch.Replay(parts, ToRl(Art.PAPER));
        Raylib.EndTextureMode();
        Present();
    }

    /// <summary>Copies the kept picture of the window to the back buffer (a screenshot reads it there).</summary>
    public void Present()
    {
        Raylib.BeginDrawing();
        if (target.Id != 0)
        {
            // a copy, not a blend: the picture's alpha is whatever the blending left in it
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var w = target.Texture.Width;
            var h = target.Texture.Height;
            // a render texture's rows run bottom-up
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Drew = true;
    }

    private void Record(int screenW)
    {
        clips.Clear();
        focusedField = InputField.Focused;
        // the paper is the clear colour and the bars are drawn only where they show: a full-window quad
        // through the shape shader would double the fragments of a frame on a software rasteriser
        var (vx, vy, vw, vh) = cam.viewport;
        if (vx >= 0.5f)
        {
            batch.Rect(0, 0, vx, screenH, Letterbox);
            batch.Rect(vx + vw, 0, screenW - vx - vw, screenH, Letterbox);
        }
        if (vy >= 0.5f)
        {
            batch.Rect(0, 0, screenW, screenH - vy - vh, Letterbox);
            batch.Rect(0, screenH - vy, screenW, vy, Letterbox);
        }
        // nothing of the scene spills onto the bars
        var letterboxed = vx >= 0.5f || vy >= 0.5f;
        if (letterboxed) PushClip(vx, screenH - vy - vh, vw, vh);
        foreach (var root in SceneManager.DrawOrder())
            Walk(root, Vector2.Zero, Vector2.One, 1f, null);
        if (letterboxed) PopClip();
    }

    /// <summary>
    /// Expects channels in 0..1 and truncates: 0.5 becomes 127.
    /// </summary>
    internal static Raylib_cs.Color ToRl(PColor c) =>
        new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));

    /// <summary>
    /// Position and scale accumulate in world units. A child at local x 10 under a parent at x 100
    /// with scale 2 lands at 120. Rotation is not passed down.
    /// </summary>
    private void Walk(GameObject go, Vector2 parentPos, Vector2 parentScale, float parentAlpha, InputField? enclosing)
    {
        // Returning here skips the whole subtree, not just this object.
        if (!go.activeSelf || go.destroyed) return;
        var local = new Vector2(go.localPosition.X, go.localPosition.Y) + go.animOffset;
        var pos = parentPos + local * parentScale;
        var s = parentScale * new Vector2(go.localScale.X, go.localScale.Y) * go.animScale;
        var alpha = parentAlpha * go.alpha * go.animAlpha;
        // Children multiply this alpha, so the subtree is dropped with it. The limit is the one
        // ShapeBatch uses to discard a quad, about half a step of an 8-bit channel.
        if (alpha <= 0.002f) return;

        var px = cam.scale;
        // World (0, 0) is the centre of the reference area, so half its size is added to measure
        // from its lower left corner before scaling.
        var cx = cam.offset.X + (pos.X + Camera.ReferenceWidth / 2) * px;
        var cy = screenH - (cam.offset.Y + (pos.Y + Camera.ReferenceHeight / 2) * px);
        // A negative scale mirrors positions of children but must still give a positive size,
        // since non-positive sizes are not drawn.
        var w = MathF.Abs(go.size.X * s.X * px);
        var h = MathF.Abs(go.size.Y * s.Y * px);
        // One factor for radii, borders and font sizes, so they stay even under unequal scales.
        // With s (2, 1) and a camera scale of 1.5, widths grow by 3 but k is 1.5.
        var k = MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y)) * px;

        var clipped = false;
        var focusedHere = focusedField != null && focusedField.gameObject == go;
        var comps = go.Components;
        // a field's text usually sits on a child: remember the field for the objects below it
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is InputField f) enclosing = f;
        // Fields were collected in a separate pass, so a text listed before its field on the same
        // object still finds it. Here list order matters: later components paint over earlier
        // ones, and a mask clips only what follows it, children included.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.enabled && img.sprite != null:
                    DrawSprite(img.sprite, img.color, cx, cy, w, h, k, alpha, focusedHere);
                    break;
                // An empty text is still visited when its field has focus, because DrawText also
                // draws the caret.
                case PText t when t.enabled && (t.text.Length > 0 || (focusedField != null && focusedField.textComponent == t)):
                    // Only the field's own text component gets an owner; other texts below the
                    // field, such as a hint, are not scrolled or clipped as its content.
                    DrawText(t, cx, cy, w, h, k, alpha, enclosing != null && enclosing.textComponent == t ? enclosing : null);
                    break;
                case RectMask m when m.enabled:
                    PushClip(cx - w / 2, cy - h / 2, w, h);
                    clipped = true;
                    break;
            }
        }

        var kids = go.Children;
        for (var i = 0; i < kids.Count; i++)
            Walk(kids[i], pos, s, alpha, enclosing);

        // Popped only after the children, so they are drawn inside the mask.
        if (clipped) PopClip();
    }

    /// <summary>
    /// Intersects the rectangle with the current clip: (80, 10, 50, 20) inside (0, 0, 100, 100)
    /// becomes (80, 10, 20, 20). Without overlap the size is held at zero, which hides everything.
    /// Each push needs a matching PopClip. Setting the clip flushes the batch, so earlier quads
    /// keep the clip they were drawn under.
    /// </summary>
    private void PushClip(float x, float y, float w, float h)
    {
        var r = ((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            var x0 = Math.Max(p.x, r.Item1);
            var y0 = Math.Max(p.y, r.Item2);
            var x1 = Math.Min(p.x + p.w, r.Item1 + r.Item3);
            var y1 = Math.Min(p.y + p.h, r.Item2 + r.Item4);
            r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        clips.Push(r);
        batch.Clip(r);
    }

    private void PopClip()
    {
        clips.Pop();
        // Restores the enclosing mask's rectangle, or turns clipping off when none is left.
        batch.Clip(clips.Count > 0 ? clips.Peek() : null);
    }

    private static PColor Fade(PColor c, float alpha) => c with { a = c.a * alpha };

    private void DrawSprite(Sprite sp, PColor tint, float cx, float cy, float w, float h, float k, float alpha, bool focusRing = false)
    {
        if (sp.shape == SpriteShape.None || w <= 0 || h <= 0) return;
        var fill = Fade(sp.fill * tint, alpha);
        var sink = sp.sink * k;
        if (sp.shape == SpriteShape.Texture)
        {
            if (sp.texture != null)
            {
                var id = textures.Get(sp.texture, out var changed);
                batch.Picture(id, cx, cy + sink, w / 2, h / 2, fill, sp.texture.version, changed);
            }
            return;
        }
        if (sp.shape == SpriteShape.Icon)
        {
            var accent = sp.accent.a > 0 ? Fade(sp.accent * tint, alpha) : PColor.clear;
            if (!icons.Draw(sp.icon, cx, cy + sink, w, h, fill, accent, sp.radius * k) && unknownIcons.Add(sp.icon))
                Debug.LogWarning($"renderer: no icon named '{sp.icon}' (known: {string.Join(", ", IconPainter.Names)})");
            return;
        }
        var r = sp.shape switch
        {
            SpriteShape.Pill => h / 2,
            SpriteShape.Circle => MathF.Min(w, h) / 2,
            _ => sp.radius * k,
        };
        // a lip (button bodies carry its colour in accent) is the same shape under the body, showing below it
        var lip = sp.accent.a > 0 ? (sp.shape == SpriteShape.Pill ? PhraseLip : Art.BUTTON_LIP) * k : 0;
        var bodyH = h - lip;
        var bodyCy = cy - lip / 2;
        r = MathF.Min(r, MathF.Min(w, bodyH) / 2);
        var opaque = fill.a >= 0.999f;
        if (sp.shadow > 0)
        {
            var level = sp.shadow switch { 1 => Art.L1, 2 => Art.L2, _ => Art.L3 };
            var sy = cy + lip / 2 + level.offsetY * k * 0.6f;
            var shadow = Fade(Art.SHADOW.WithAlpha(level.alpha), alpha * tint.a);
            var sigma = level.sigma * k * 0.6f;
            if (opaque) batch.ShadowUnder(cx, sy, w / 2, bodyH / 2, r, shadow, sigma, sy - (bodyCy + sink), bodyH / 2);
            else batch.Box(cx, sy, w / 2, bodyH / 2, r, shadow, sigma);
        }
        if (lip > 0)
        {
            var lipColour = Fade(sp.accent * tint, alpha);
            if (opaque) batch.LipUnder(cx, cy + lip / 2, w / 2, bodyH / 2, r, lipColour, lip - sink);
            else batch.Box(cx, cy + lip / 2, w / 2, bodyH / 2, r, lipColour);
        }
        batch.Box(cx, bodyCy + sink, w / 2, bodyH / 2, r, fill);
        if (sp.borderWidth > 0 && sp.border.a > 0)
        {
            var bw = sp.borderWidth * k;
            var border = Fade(sp.border * tint, alpha);
            batch.Outline(cx, bodyCy + sink, w / 2, bodyH / 2, r, bw, border, sp.dashed ? MathF.Max(bw * 3.5f, 4) : 0);
        }
        // a field being typed in wears the accent ring, whatever its idle picture
        if (focusRing) batch.Outline(cx, bodyCy + sink, w / 2, bodyH / 2, r, Art.FOCUS_RING * k, Fade(Art.ACCENT, alpha));
    }

    /// <summary>Phrase buttons sit on a thinner lip than buttons.</summary>
    private const float PhraseLip = 4;

    /// <summary>
    /// Glyph metrics are stored at the size g.bucket and scaled to px: an advance of 20 in bucket
    /// 40 is 15 at 30 pixels.
    /// </summary>
    private float Advance(int cp, float px)
    {
        var g = atlas.Get(cp, px);
        return g.advance * px / g.bucket;
    }

    private List<TextLayout.Line> Layout(PText t, string text, float px, float width)
    {
        var c = layouts.GetOrCreateValue(t);
        // Comparing references avoids reading the text each frame. Strings are immutable, so the
        // same reference means the same content; an equal but new string only costs another
        // layout. A text whose scale is animating is laid out again whenever px or width changes.
        if (!ReferenceEquals(c.text, text) || c.px != px || c.width != width || c.wrap != t.wrap)
        {
            c.text = text;
            c.px = px;
            c.width = width;
            c.wrap = t.wrap;
            c.lines = TextLayout.Break(text, width, t.wrap, cp => Advance(cp, px));
        }
        return c.lines;
    }

    private (string text, float px) Fitted(PText t, float px, float minPx, float width)
    {
        var c = layouts.GetOrCreateValue(t);
        if (!ReferenceEquals(c.fitFrom, t.text) || c.fitPx != px || c.fitWidth != width || c.fitMin != minPx)
        {
            c.fitFrom = t.text;
            c.fitPx = px;
            c.fitWidth = width;
            c.fitMin = minPx;
            (c.fitted, c.fittedPx) = TextLayout.Fit(t.text, width, px, minPx, Advance);
        }
        return (c.fitted, c.fittedPx);
    }

    private void DrawText(PText t, float cx, float cy, float w, float h, float k, float alpha, InputField? owner)
    {
        var px = t.fontSize * k;
        if (px < 1) return;
        var field = focusedField != null && focusedField.textComponent == t ? focusedField : null;
        var shown = t.text;
        if (t.minFontSize > 0 && !t.wrap && owner == null) (shown, px) = Fitted(t, px, t.minFontSize * k, w);
        var lines = Layout(t, shown, px, w);
        var widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        t.drawnSize = k > 0 ? px / k : 0;
        t.drawnWidth = k > 0 ? widest / k : 0;
        // a one-line field longer than its box scrolls to keep the caret in view and is clipped to the box
        var scroll = 0f;
        var clip = owner is { multiLine: false } && lines.Count == 1 && lines[0].width > w;
        if (clip)
        {
            if (field != null)
            {
                var caretX = TextLayout.XWithin(lines[0], field.caretPosition + field.composition.Length, cp => Advance(cp, px));
                scroll = MathF.Max(0, caretX - w + Art.FOCUS_RING * cam.scale * 2);
            }
            var slack = MathF.Max(h, px * 1.5f);
            PushClip(cx - w / 2, cy - slack / 2, w, slack);
        }
        var lh = px * t.lineSpacing;
        var n = lines.Count;
        var top = cy - h / 2;
        var bottom = cy + h / 2;
        float firstCentre = t.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => top + px / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => bottom - px / 2 - (n - 1) * lh,
            _ => cy - (n - 1) * lh / 2,
        };
        var colour = Fade(t.color, alpha);
        var outline = t.outlineWidth > 0 && t.outlineColor.a > 0 ? Fade(t.outlineColor, alpha) : PColor.clear;
        var shadow = t.shadowColor.a > 0 && t.shadowOffset != Vector2.Zero ? Fade(t.shadowColor, alpha) : PColor.clear;
        // a tilted text turns every glyph about the rectangle's centre
        var turn = new Turn(cx, cy, -t.rotation * MathF.PI / 180);

        for (var li = 0; li < n; li++)
        {
            var line = lines[li];
            var x = clip ? cx - w / 2 - scroll : LineStart(t.alignment, cx, w, line.width);
            var baseline = firstCentre + li * lh + Art.TEXT_CENTRE_EM * px;
            if (field != null) DrawSelection(field, lines, li, t.text, x, baseline, px);
            if (shadow.a > 0) DrawRun(line, x + t.shadowOffset.X * k, baseline - t.shadowOffset.Y * k, px, shadow, 0, turn);
            if (outline.a > 0) DrawRun(line, x, baseline, px, outline, t.outlineWidth * k, turn);
            DrawRun(line, x, baseline, px, colour, 0, turn);
            if (field != null) DrawCaret(field, lines, li, t.text, x, baseline, px);
        }
        if (clip) PopClip();
    }

    private static float LineStart(TextAnchor a, float cx, float w, float lineWidth) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => cx - w / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => cx + w / 2 - lineWidth,
        _ => cx - lineWidth / 2,
    };

    /// <summary>A turn of a text's glyphs: the pivot in window pixels and the angle in radians, counter-clockwise.</summary>
    private readonly record struct Turn(float x, float y, float angle);

    /// <summary>
    /// With an outline above 0 only the surrounding stamps are drawn, so the caller must draw the
    /// run again for the glyphs themselves. Glyphs without a picture, such as spaces, still move
    /// the pen.
    /// </summary>
    private void DrawRun(TextLayout.Line line, float x, float baseline, float px, PColor c, float outline, Turn turn = default)
    {
        var pen = x;
        foreach (var cp in line.codepoints)
        {
            var g = atlas.Get(cp, px);
            var s = px / g.bucket;
            if (g.w > 0)
            {
                var gx = pen + g.offsetX * s;
                var gy = baseline - g.ascent * s + g.offsetY * s;
                if (outline > 0)
                {
                    // eight stamps around the glyph make a round enough outline at these sizes
                    for (var i = 0; i < 8; i++)
                    {
                        // Stamps lie 45 degrees apart: for an outline of 2, the second is shifted
                        // by about (1.41, 1.41).
                        var (sn, cs) = MathF.SinCos(i * MathF.PI / 4);
                        Glyph(gx + cs * outline, gy + sn * outline, g.w * s, g.h * s, g, c, turn);
                    }
                }
                else Glyph(gx, gy, g.w * s, g.h * s, g, c, turn);
            }
            pen += g.advance * s;
        }
    }

    private void Glyph(float x, float y, float w, float h, GlyphAtlas.Glyph g, PColor c, Turn turn)
    {
        if (turn.angle == 0) batch.Glyph(x, y, w, h, g.u0, g.v0, g.u1, g.v1, c);
        else batch.Glyph(x, y, w, h, g.u0, g.v0, g.u1, g.v1, c, turn.x, turn.y, turn.angle);
    }

    /// <summary>The part [a, b) of the text that falls on line <paramref name="li"/>, as x positions; null when none.</summary>
    private (float x0, float x1)? Span(List<TextLayout.Line> lines, int li, float x, int a, int b, int textLength, float px)
    {
        var line = lines[li];
        // A line ends where the next begins. With lines starting at 0 and 5, a selection of 3..7
        // gives 3..5 on the first and 5..7 on the second. The last line reaches one past the text,
        // so the position after the final character belongs to it.
        var lineEnd = li + 1 < lines.Count ? lines[li + 1].start : textLength + 1;
        var from = Math.Max(a, line.start);
        var to = Math.Min(b, lineEnd);
        // An empty overlap counts only if the range itself is empty; otherwise a range that merely
        // touches a line's edge would give a zero-width span there.
        if (to < from || (to == from && a != b)) return null;
        return (x + TextLayout.XWithin(line, from, cp => Advance(cp, px)), x + TextLayout.XWithin(line, to, cp => Advance(cp, px)));
    }

    private void DrawSelection(InputField f, List<TextLayout.Line> lines, int li, string shown, float x, float baseline, float px)
    {
        if (!f.hasSelection) return;
        // The caret may stand on either side of the anchor, so the ends are put in order first.
        var a = Math.Min(f.selectionAnchor, f.caretPosition);
        var b = Math.Max(f.selectionAnchor, f.caretPosition);
        if (Span(lines, li, x, a, b, shown.Length, px) is not { } sp || sp.x1 <= sp.x0) return;
        var centre = baseline - Art.TEXT_CENTRE_EM * px;
        // The bar is 1.2 text sizes high, 24 pixels for a 20 pixel text.
        batch.Box((sp.x0 + sp.x1) / 2, centre, (sp.x1 - sp.x0) / 2, px * 0.6f, px * 0.12f, Art.ACCENT_SOFT);
    }

    private void DrawCaret(InputField f, List<TextLayout.Line> lines, int li, string shown, float x, float baseline, float px)
    {
        var centre = baseline - Art.TEXT_CENTRE_EM * px;
        // The shown text is expected to contain the composition right after caretPosition, so the
        // underline covers that range and the caret goes behind it.
        var compLen = f.composition.Length;
        if (compLen > 0 && Span(lines, li, x, f.caretPosition, f.caretPosition + compLen, shown.Length, px) is { } u)
        {
            // the romaji still being typed is underlined where it sits
            batch.Line(u.x0, centre + px * 0.55f, u.x1, centre + px * 0.55f, MathF.Max(1, px * 0.04f), Art.ACCENT);
        }
        // blink, shown first so a screenshot right after focusing has it
        if (Time.time % 1.06f > 0.53f) return;
        var at = f.caretPosition + compLen;
        // At a wrap one index can touch two lines; this check decides whether the caret is drawn
        // on this one.
        if (!TextLayout.CaretOnLine(lines, li, at, shown.Length)) return;
        var cx = x + TextLayout.XWithin(lines[li], at, cp => Advance(cp, px));
        var half = MathF.Max(1, Art.FOCUS_RING * cam.scale / 2);
        // Shifted right by half its thickness, so the caret's left edge sits on the character
        // boundary.
        batch.Box(cx + half, centre, half, px * 0.55f, half, Art.ACCENT);
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        textures.Dispose();
        atlas.Dispose();
        batch.Dispose();
    }
}
