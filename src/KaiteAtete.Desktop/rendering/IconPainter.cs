/*
 * Turns an icon name and a target rectangle in window pixels into calls on the shared ShapeBatch.
 * Draw first handles the names that need the rectangle's full width and height, and sends the
 * badges to Badge, which works directly in pixels. The other names get a square 100-unit box
 * centred in the rectangle; its origin, scale and colours are kept in fields that the small shape
 * helpers read. Those helpers therefore give meaningful output only after Draw has set the fields
 * for the current icon. Shapes are emitted back to front, so the order of calls within an icon is
 * part of its picture.
 */
using KaiteAtete.Core;
using PColor = KaiteAtete.Platform.Color;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// The game's icons, drawn from shapes in a 100 x 100 box (y down) so they stay crisp at any size.
/// <c>fill</c> is the icon's ink; <c>accent</c>, where set, colours a second part (the eraser's sleeve, the crown's jewel).
/// </summary>
internal sealed class IconPainter(ShapeBatch batch)
{
    /// <summary>Every icon this painter knows.</summary>
    public static IReadOnlyList<string> Names => Icons.All;

    /// <summary>
    /// Box-to-pixel mapping: ox and oy are the pixel position of box point (0, 0), and k is pixels
    /// per box unit. Draw overwrites them for each icon that uses the helpers, and nothing resets
    /// them afterwards.
    /// </summary>
    private float ox, oy, k;
    /// <summary>
    /// ink is what the helpers paint with when no colour is passed; acc is the accent, or the fill
    /// when there is no accent, and Paper compares the two to choose its colour.
    /// </summary>
    private PColor ink, acc;

    /// <summary>
    /// Centre and size are in window pixels, y down. An accent with zero alpha counts as not given.
    /// The corner radius, also in pixels, is read only by the ticked checkbox. The result is false
    /// when the name matches no case, which the renderer turns into one warning per name.
    /// </summary>
    public bool Draw(string name, float cx, float cy, float w, float h, PColor fill, PColor accent, float radius = 0)
    {
        // Each case here returns by itself, because it stretches with w and h separately or skips
        // the box mapping; the names that fall through share the setup below.
        switch (name)
        {
            case Icons.CHECKBOX_ON:
                // fills its whole rectangle, like the unticked box it replaces
                batch.Box(cx, cy, w / 2, h / 2, radius, fill);
                // The box behind stretches to the rectangle, but the tick keeps its proportions by
                // scaling with the shorter side.
                k = MathF.Min(w, h) / 100f;
                ox = cx - 50 * k;
                oy = cy - 50 * k;
                // The tick defaults to white at the fill's alpha, so it fades together with its
                // box. acc is left alone here since Seg reads only ink.
                ink = accent.a > 0 ? accent : PColor.white.WithAlpha(fill.a);
                Seg(27, 52, 43, 67, 7); Seg(43, 67, 74, 34, 7);
                return true;
            case Icons.BADGE_CIRCLE or Icons.BADGE_TRIANGLE or Icons.BADGE_SQUARE or Icons.BADGE_STAR:
                // Half the shorter side as radius keeps the badge a circle inside a rectangle that
                // is not square.
                Badge(name, cx, cy, MathF.Min(w, h) / 2, fill, accent);
                return true;
            case Icons.BUBBLE_TAIL or Icons.PHRASE_TAIL:
                // a wedge hanging from the lower edge (straight down, or tip down-left on phrase buttons); its top
                // covers the edge where the two join, so the outline runs on around the tail
                var tilt = name == "phrase-tail" ? 0.3f : 0;
                var t = MathF.Min(w, h);
                // Only a given accent produces an edge, 16% of the shorter side wide. The wedge
                // then grows by half of that: for a 100 x 100 rectangle, line is 16, hw is 42 + 8
                // = 50 and hh is 55 + 8 = 63.
                var line = accent.a > 0 ? t * 0.16f : 0;
                var (hw, hh) = (w * 0.42f + line / 2, h * 0.55f + line / 2);
                batch.Triangle(cx, cy, hw, hh, fill, MathF.PI - tilt, t * 0.04f);
                if (line <= 0) return true;
                // Drawn after the wedge and before the strokes. A tilted wedge turns about its
                // centre, so its top moves right as the tip moves left; the cover follows by 0.27
                // * 0.3 = 0.081 of the width, and by nothing when the tilt is 0.
                batch.Box(cx + w * 0.27f * tilt, cy - h * 0.5f, w * 0.3f, line * 1.6f, 0, fill);
                // the edge as two strokes along the sides rather than a wedge under the fill, so a fading bubble
                // does not show the edge through its tail
                var (sin, cos) = MathF.SinCos(MathF.PI - tilt);
                (float x, float y) At(float lx, float ly) => (cx + lx * cos - ly * sin, cy - (lx * sin + ly * cos));
                // At takes wedge coordinates with y up, turns them like the triangle and flips
                // them to y down. Untilted, the angle is pi, so (0, hh) lands at (cx, cy + hh),
                // the tip below the centre.
                var (tipX, tipY) = At(0, hh);
                // the strokes start half their width down the sides, so their round caps stay off the bubble's inside
                var along = line / 2 / MathF.Sqrt(hw * hw + 4 * hh * hh);
                var (leftX, leftY) = At(-hw * (1 - along), -hh + 2 * hh * along);
                var (rightX, rightY) = At(hw * (1 - along), -hh + 2 * hh * along);
                batch.Line(leftX, leftY, tipX, tipY, line / 2, accent);
                batch.Line(rightX, rightY, tipX, tipY, line / 2, accent);
                return true;
        }
        // The shorter side sets the scale and the box is centred, so in a wide or tall rectangle
        // the icon keeps its shape and leaves the rest empty.
        k = MathF.Min(w, h) / 100f;
        ox = cx - 50 * k;
        oy = cy - 50 * k;
        ink = fill;
        // Falling back to the fill makes acc equal ink, which is how Paper recognises that no
        // accent was given; an accent identical to the fill therefore also gives white paper.
        acc = accent.a > 0 ? accent : fill;
        switch (name)
        {
            case Icons.PENCIL:
                Seg(30, 70, 66, 34, 10); Tri(24, 76, 9, 9, -135); Seg(69, 31, 74, 26, 10);
                break;
            case Icons.PENCIL2:
            {
                // the logo's pencil is inked like the letters: a dark edge round body and tip
                var edge = Art.INK.WithAlpha(ink.a);
                // The dark shapes go first and are wider, 15 against the body's 11, so about 4
                // units stay visible round the layers painted over them.
                Seg(32, 68, 72, 28, 15, edge); Tri(25, 75, 14, 14, -135, edge, 2);
            }
            // The test is on accent itself because acc is never empty when a fill is given:
            // without an accent the body takes its own fixed colour, not the ink.
            Seg(32, 68, 64, 36, 11, acc.a > 0 && accent.a > 0 ? acc : PColor.FromRgba(0xF6C833FF));
            Seg(61, 39, 64, 36, 11, PColor.FromRgba(0xC9C2BAFF));
            Seg(37, 63, 59, 41, 2.2f, PColor.FromRgba(0xE0AE1EFF));
            // This cap has the same half width as the band beneath it and is centred 6 units
            // further along each axis, so it leaves about 8.5 units of the band showing. Drawn
            // earlier, it would be covered by the band's own round end.
            Seg(67, 33, 72, 28, 11, PColor.FromRgba(0xF2A0A8FF));
            Tri(26, 74, 9, 9, -135, PColor.FromRgba(0xF3D9B0FF)); Tri(22, 78, 4, 4, -135, ink);
            break;
            case Icons.ERASER:
                Box(52, 44, 26, 14, 6, -35, acc.a > 0 && accent.a > 0 ? acc : PColor.FromRgba(0x5B8DEFFF));
                // The end piece overlaps the sleeve and must follow it, and the frame comes last
                // to run over both. All three share the -35 degree turn, which lifts the right
                // end.
                Box(38, 54, 13, 14, 5, -35, PColor.white); Outline(50, 46, 30, 16, 7, 4, -35);
                Seg(32, 76, 78, 76, 3);
                break;
            case Icons.KEY:
                Ring(32, 56, 14, 7); Seg(44, 48, 76, 30, 5); Seg(66, 36, 72, 46, 4); Seg(74, 31, 80, 41, 4);
                break;
            case Icons.LOCK:
                Arc(50, 40, 15, 6, 180, 360); Seg(35, 40, 35, 48, 3); Seg(65, 40, 65, 48, 3);
                // The keyhole is painted over the body, not cut out of it, so it has to come after
                // the box, and it looks like a hole only where Paper matches the background.
                Box(50, 64, 24, 20, 6); Circle(50, 60, 5, Paper()); Seg(50, 62, 50, 70, 2.5f, Paper());
                break;
            case Icons.UNLOCK:
                // The shackle sits 6 units higher than on the closed lock. Its right leg still
                // enters the body, whose top is at 64 - 20 = 44, while the left leg ends at 38
                // plus a cap of 3, leaving a gap.
                Arc(50, 34, 15, 6, 180, 360); Seg(65, 34, 65, 48, 3); Seg(35, 34, 35, 38, 3);
                Box(50, 64, 24, 20, 6); Circle(50, 60, 5, Paper()); Seg(50, 62, 50, 70, 2.5f, Paper());
                break;
            case Icons.CROWN:
                Box(50, 66, 28, 8, 3); Tri(28, 50, 10, 18, 0); Tri(50, 44, 11, 24, 0); Tri(72, 50, 10, 18, 0);
                Box(50, 60, 26, 8, 2); Circle(20, 36, 5); Circle(50, 22, 5); Circle(80, 36, 5);
                // The jewel tests accent directly for the same reason as the pencil's body: acc
                // would fall back to the crown's own ink and the jewel would vanish into it.
                Circle(50, 60, 4, accent.a > 0 ? acc : PColor.FromRgba(0xE5412FFF));
                break;
            case Icons.STAR:
                Star(50, 52, 40, 3);
                break;
            case Icons.SOUND_ON:
                // a speaker: the box, its cone opening to the right, two waves
                Box(24, 50, 9, 11, 3); Tri(40, 50, 21, 15, -90, ink, 3); Arc(52, 50, 16, 4.5f, -50, 50); Arc(52, 50, 29, 4.5f, -50, 50);
                break;
            case Icons.SOUND_OFF:
                Box(24, 50, 9, 11, 3); Tri(40, 50, 21, 15, -90, ink, 3); Seg(64, 40, 82, 60, 4.5f); Seg(82, 40, 64, 60, 4.5f);
                break;
            case Icons.VIBE_ON:
                Outline(50, 50, 13, 24, 5, 5); Seg(45, 64, 55, 64, 2);
                Zig(24, 34, 66); Zig(76, 34, 66);
                break;
            case Icons.VIBE_OFF:
                Outline(50, 50, 13, 24, 5, 5); Seg(45, 64, 55, 64, 2); Seg(28, 82, 72, 18, 4);
                break;
            case Icons.GEAR:
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    // Teeth are centred 27 units out, one every 45 degrees, so their inner ends
                    // lie within the disc of radius 26 painted next.
                    Box(50 + MathF.Cos(a) * 27, 50 + MathF.Sin(a) * 27, 8, 7, 2, -i * 45);
                }
                // The disc joins the teeth and the paper hole goes on top; swapping these two
                // would bury the hole.
                Circle(50, 50, 26); Circle(50, 50, 10, Paper());
                break;
            case Icons.PERSON:
                // The first box rounds the shoulders but also its lower corners; the thin second
                // box, spanning 80 to 88 like the first one's lower end, squares those off.
                Circle(50, 34, 15); Box(50, 72, 28, 16, 15); Box(50, 84, 28, 4, 1);
                break;
            case Icons.PERSON_PLUS:
                Circle(42, 36, 14); Box(42, 72, 25, 15, 14); Seg(74, 30, 74, 54, 4); Seg(62, 42, 86, 42, 4);
                break;
            case Icons.SHARE:
                Seg(30, 52, 30, 78, 4); Seg(30, 78, 70, 78, 4); Seg(70, 78, 70, 52, 4);
                Seg(50, 24, 50, 60, 4); Seg(50, 22, 38, 34, 4); Seg(50, 22, 62, 34, 4);
                break;
            case Icons.EXIT:
                Seg(46, 26, 28, 26, 4); Seg(28, 26, 28, 74, 4); Seg(28, 74, 46, 74, 4);
                Seg(42, 50, 74, 50, 4); Seg(76, 50, 64, 38, 4); Seg(76, 50, 64, 62, 4);
                break;
            case Icons.SKIP:
                Tri(32, 50, 14, 14, 90, ink, 2); Tri(56, 50, 14, 14, 90, ink, 2); Box(76, 50, 4, 16, 2);
                break;
            case Icons.PLAY:
                // Half sizes apply before the turn. At 90 degrees the apex points right, so hw 30
                // spans y from 20 to 80 and hh 26 spans x from 28 to 80.
                Tri(54, 50, 30, 26, 90, ink, 4);
                break;
            case Icons.CLOCK:
                Ring(50, 54, 28, 6); Box(50, 20, 7, 4, 1); Seg(50, 54, 50, 38, 3.5f); Seg(50, 54, 62, 62, 3.5f);
                break;
            case Icons.CHAT:
                Box(50, 44, 30, 22, 6); Tri(38, 70, 8, 10, 200);
                break;
            case Icons.SPARKLE:
                // four long points about a round middle
                Tri(50, 29, 10, 21, 0, ink, 2); Tri(50, 71, 10, 21, 180, ink, 2);
                Tri(29, 50, 10, 21, -90, ink, 2); Tri(71, 50, 10, 21, 90, ink, 2); Circle(50, 50, 10);
                break;
            case Icons.UMBRELLA:
                // the paper's doodles are drawn as a pencil line: one stroke width throughout
                Arc(50, 50, 36, 2.2f, 180, 360);
                // Three scallops of radius 12 span 14 to 38, 38 to 62 and 62 to 86, exactly the
                // width of the canopy, 50 ± 36. Changing one radius or centre opens gaps at the
                // rim.
                Arc(26, 50, 12, 2.2f, 180, 360); Arc(50, 50, 12, 2.2f, 180, 360); Arc(74, 50, 12, 2.2f, 180, 360);
                Seg(50, 14, 50, 8, 2.2f); Seg(50, 50, 50, 84, 2.2f); Arc(58, 84, 8, 2.2f, 0, 180);
                break;
            case Icons.APPLE:
                // The lobes mirror each other about x = 50, and the right one runs on past 360
                // because Arc interpolates from start to end without wrapping. The strokes below
                // begin at the arc ends, for example 290 degrees on the left lobe gives (45.5,
                // 36.3).
                Arc(38, 57, 22, 2.2f, 90, 290); Arc(62, 57, 22, 2.2f, 250, 450);
                Seg(45.5f, 36.3f, 50, 39, 2.2f); Seg(50, 39, 54.5f, 36.3f, 2.2f);
                Seg(38, 79, 50, 77, 2.2f); Seg(50, 77, 62, 79, 2.2f);
                Seg(50, 38, 53, 20, 2.2f); Arc(63, 26, 9, 2.2f, 150, 330); Seg(55, 30, 71, 22, 2.2f);
                break;
            case Icons.SUN:
                Ring(50, 50, 18, 4.4f);
                for (var i = 0; i < 10; i++)
                {
                    var (s, c) = MathF.SinCos(i * MathF.PI / 5);
                    Seg(50 + c * 28, 50 + s * 28, 50 + c * 40, 50 + s * 40, 2.2f);
                }
                Circle(43, 46, 2.6f); Circle(57, 46, 2.6f); Arc(50, 50, 9, 2.2f, 30, 150);
                break;
            // Each side's circle comes from half the length, 30, and the depth, 15: radius (30² +
            // 15²) / (2 * 15) = 37.5, with its centre 22.5 from the middle line, at 72.5 or 27.5.
            // The ends lie 36.9 degrees off horizontal, hence 216.9 to 323.1 and 36.9 to 143.1.
            case Icons.FISH:
                // a lens from (14, 50) to (74, 50), 15 deep either side, and a tail
                Arc(44, 72.5f, 37.5f, 2.2f, 216.9f, 323.1f); Arc(44, 27.5f, 37.5f, 2.2f, 36.9f, 143.1f);
                Seg(74, 50, 90, 37, 2.2f); Seg(90, 37, 90, 63, 2.2f); Seg(90, 63, 74, 50, 2.2f);
                Circle(28, 46, 2.8f); Arc(30, 50, 12, 2.2f, -45, 45);
                break;
            case Icons.PEOPLE:
                // a second player a step behind the first, parted from it by a paper gap
                Circle(66, 34, 12); Box(68, 68, 20, 14, 13);
                // The gap is the front figure's outline grown by 3 units at the head and 4 at the
                // shoulders, in paper. It must come after the back figure, which it trims, and
                // before the front one, which it would otherwise hide.
                Circle(40, 38, 16, Paper()); Box(40, 74, 27, 19, 18, 0, Paper());
                Circle(40, 38, 13); Box(40, 74, 23, 15, 14); Box(40, 86, 23, 3, 1);
                break;
            case Icons.HOUSE_LINE:
                Seg(20, 50, 50, 22, 2.2f); Seg(50, 22, 80, 50, 2.2f); Seg(64, 35, 64, 22, 2.2f); Seg(64, 22, 72, 22, 2.2f); Seg(72, 22, 72, 42, 2.2f);
                Seg(26, 46, 26, 84, 2.2f); Seg(74, 46, 74, 84, 2.2f); Seg(24, 84, 76, 84, 2.2f);
                Seg(36, 84, 36, 62, 2.2f); Seg(36, 62, 48, 62, 2.2f); Seg(48, 62, 48, 84, 2.2f);
                Outline(63, 62, 6, 6, 0, 4.4f);
                break;
            case Icons.SNOWMAN:
                // head resting on the body, a top hat, twig arms
                Ring(50, 33, 12, 4.4f); Ring(50, 66, 21, 4.4f);
                Seg(37, 20, 63, 20, 2.2f); Seg(42, 20, 42, 6, 2.2f); Seg(42, 6, 58, 6, 2.2f); Seg(58, 6, 58, 20, 2.2f);
                Circle(45.5f, 31, 2.2f); Circle(54.5f, 31, 2.2f); Circle(50, 58, 2.4f); Circle(50, 70, 2.4f);
                Seg(31, 60, 12, 48, 2.2f); Seg(18, 52, 14, 43, 2.2f); Seg(69, 60, 88, 48, 2.2f); Seg(82, 52, 86, 43, 2.2f);
                break;
            case Icons.CAR:
                // the body's lower edge stops at the wheels, which stand under it
                Seg(10, 56, 10, 70, 2.2f); Seg(90, 56, 90, 70, 2.2f); Seg(10, 56, 26, 52, 2.2f); Seg(74, 52, 90, 56, 2.2f);
                Seg(26, 52, 34, 34, 2.2f); Seg(34, 34, 64, 34, 2.2f); Seg(64, 34, 74, 52, 2.2f); Seg(26, 52, 74, 52, 2.2f);
                Seg(50, 34, 50, 52, 2.2f);
                // The gaps run 11 units either side of the wheel centres, 28 and 72, matching a
                // ring of radius 9 with half its 4.4 width added.
                Seg(10, 70, 17, 70, 2.2f); Seg(39, 70, 61, 70, 2.2f); Seg(83, 70, 90, 70, 2.2f);
                Ring(28, 72, 9, 4.4f); Ring(72, 72, 9, 4.4f);
                break;
            case Icons.HOUSE:
                Tri(50, 34, 34, 18, 0, ink, 2); Box(50, 62, 24, 18, 2); Box(50, 70, 6, 10, 1, 0, Paper());
                break;
            case Icons.CHECK:
            case Icons.TICK:
                Seg(26, 52, 42, 68, 6); Seg(42, 68, 76, 32, 6);
                break;
            case Icons.BACK:
                Seg(26, 50, 76, 50, 6); Seg(26, 50, 46, 30, 6); Seg(26, 50, 46, 70, 6);
                break;
            case Icons.PLUS:
                Seg(50, 22, 50, 78, 7); Seg(22, 50, 78, 50, 7);
                break;
            case Icons.CLOSE:
                Seg(28, 28, 72, 72, 6); Seg(72, 28, 28, 72, 6);
                break;
            case Icons.QUESTION:
                Arc(50, 38, 14, 6, -200, 40); Seg(56, 50, 50, 56, 6); Seg(50, 56, 50, 60, 6); Circle(50, 76, 5);
                break;
            case Icons.CHEVRON:
                Seg(40, 24, 64, 50, 7); Seg(64, 50, 40, 76, 7);
                break;
            case Icons.CHEVRON_LEFT:
                Seg(60, 24, 36, 50, 7); Seg(36, 50, 60, 76, 7);
                break;
            case Icons.SEARCH:
                Ring(44, 44, 20, 7); Seg(59, 59, 76, 76, 7);
                break;
            case Icons.LIST:
                for (var i = 0; i < 3; i++) { Circle(28, 30 + i * 20, 5); Seg(40, 30 + i * 20, 76, 30 + i * 20, 4); }
                break;
            case Icons.CALENDAR:
                Outline(50, 54, 30, 26, 6, 5); Box(50, 36, 30, 8, 4); Seg(36, 22, 36, 30, 4); Seg(64, 22, 64, 30, 4);
                Circle(38, 56, 4); Circle(50, 56, 4); Circle(62, 56, 4); Circle(38, 68, 4); Circle(50, 68, 4);
                break;
            case Icons.TROPHY:
                Box(50, 38, 20, 18, 14); Box(50, 26, 20, 6, 1); Ring(28, 38, 9, 4); Ring(72, 38, 9, 4);
                Box(50, 62, 5, 8, 1); Box(50, 76, 16, 5, 2);
                break;
            case Icons.RELOAD:
                // The stroke sweeps 300 degrees clockwise and leaves the 60 degrees between 240
                // and 300 open at the top. The head sits beside the stroke's start, near (62, 29).
                Arc(50, 50, 24, 6, -60, 240); Tri(70, 30, 10, 10, 150);
                break;
            case Icons.WARNING:
                Tri(50, 54, 38, 32, 0, ink, 6); Seg(50, 40, 50, 60, 4.5f, Paper()); Circle(50, 71, 4.5f, Paper());
                break;
            case Icons.MEGAPHONE:
                Tri(46, 50, 22, 26, 270, ink, 3); Box(26, 50, 8, 10, 3); Box(70, 50, 5, 24, 4);
                Seg(34, 60, 40, 76, 5); Seg(82, 40, 88, 36, 3); Seg(84, 50, 91, 50, 3); Seg(82, 60, 88, 64, 3);
                break;
            case Icons.BLOCK:
                // The bar's ends lie about 27 units from the centre, inside the ring's own band,
                // so they merge with it and do not poke out.
                Ring(50, 50, 28, 8); Seg(31, 69, 69, 31, 4.5f);
                break;
            case Icons.BOOK:
                Box(31, 50, 17, 26, 4, -4); Box(69, 50, 17, 26, 4, 4); Seg(50, 26, 50, 78, 2.5f, Paper());
                break;
            case Icons.DOCUMENT:
                Outline(50, 50, 24, 30, 6, 5); Seg(38, 38, 62, 38, 3); Seg(38, 50, 62, 50, 3); Seg(38, 62, 54, 62, 3);
                break;
            // The disc follows the ribbon tails to cover their upper ends, and the paper star goes
            // last to show on the disc.
            case Icons.MEDAL:
                // a rosette on two ribbon tails, filling its box
                Tri(36, 80, 11, 19, 190); Tri(64, 80, 11, 19, 170); Circle(50, 42, 34); Star(50, 43, 18, 2, Paper());
                break;
            case Icons.TICKET:
                // The notches are centred on the box's ends, 50 ± 36, so half of each paper circle
                // bites into the ticket and the other half is painted outside it.
                Box(50, 50, 36, 20, 5); Circle(14, 50, 7, Paper()); Circle(86, 50, 7, Paper());
                Seg(62, 36, 62, 40, 1.5f, Paper()); Seg(62, 48, 62, 52, 1.5f, Paper()); Seg(62, 60, 62, 64, 1.5f, Paper());
                break;
            case Icons.CIRCLE:
                Circle(50, 50, 40);
                break;
            case Icons.TRIANGLE:
                Tri(50, 54, 42, 38, 0, ink, 6);
                break;
            case Icons.SQUARE:
                Box(50, 50, 36, 36, 6);
                break;
            default:
                // The mapping and colours have been set by now, but nothing has gone into the
                // batch, so an unknown name leaves no mark on the window.
                return false;
        }
        return true;
    }

    /// <summary>
    /// Stacks three discs, each smaller than the last, and puts a white mark on top. With r = 50
    /// the radii are 50, 48.5 and 42.5, leaving a faint rim of 1.5 and a white ring of 6. The sizes
    /// are pixels, so the box fields are neither read nor set.
    /// </summary>
    private void Badge(string name, float cx, float cy, float r, PColor colour, PColor dark)
    {
        var edge = dark.a > 0 ? dark : colour;
        // The rim takes only its hue from the dark colour; its strength is 35% of the badge's
        // alpha, so it fades with the rest.
        batch.Circle(cx, cy, r, edge.WithAlpha(0.35f * colour.a));
        batch.Circle(cx, cy, r * 0.97f, PColor.white.WithAlpha(colour.a));
        batch.Circle(cx, cy, r * 0.85f, colour);
        var mark = PColor.white.WithAlpha(colour.a);
        var m = r * 0.42f;
        switch (name)
        {
            case Icons.BADGE_CIRCLE: batch.Circle(cx, cy, m, mark); break;
            case Icons.BADGE_TRIANGLE: batch.Triangle(cx, cy + m * 0.1f, m * 1.1f, m * 0.95f, mark, 0, m * 0.12f); break;
            case Icons.BADGE_SQUARE: batch.Box(cx, cy, m * 0.8f, m * 0.8f, m * 0.2f, mark); break;
            // Draw sends just the four badge names here, so the default is the star.
            default: batch.Star(cx, cy + m * 0.05f, m * 1.1f, mark, 0, m * 0.08f); break;
        }
    }

    // the paper behind icons that punch holes (lock keyhole, house door)
    private PColor Paper() => acc == ink ? PColor.white.WithAlpha(ink.a) : acc;

    /// <summary>
    /// For a 64 x 48 rectangle centred on (200, 100), k is 0.48, ox 176 and oy 76, so X(75) gives
    /// 212. Lengths are multiplied by k alone, without the origin.
    /// </summary>
    private float X(float x) => ox + x * k;
    private float Y(float y) => oy + y * k;

    /// <summary>
    /// half is half the stroke's width in box units, and the round caps reach that far beyond both
    /// end points.
    /// </summary>
    private void Seg(float x1, float y1, float x2, float y2, float half, PColor? c = null) =>
        batch.Line(X(x1), Y(y1), X(x2), Y(y2), half * k, c ?? ink);

    private void Circle(float x, float y, float r, PColor? c = null) => batch.Circle(X(x), Y(y), r * k, c ?? ink);

    /// <summary>
    /// A square outline whose corner radius equals its half size is a circle. Unlike Seg and Arc
    /// this takes the full width, so 4.4 here matches strokes given as 2.2.
    /// </summary>
    private void Ring(float x, float y, float r, float width) =>
        batch.Outline(X(x), Y(y), (r + width / 2) * k, (r + width / 2) * k, (r + width / 2) * k, width * k, ink);

    /// <summary>
    /// The batch turns counter-clockwise in radians, so the sign flips to make degrees run
    /// clockwise on screen. The 0 before the angle is the blur that shadows use.
    /// </summary>
    private void Box(float x, float y, float hw, float hh, float r, float degrees = 0, PColor? c = null) =>
        batch.Box(X(x), Y(y), hw * k, hh * k, r * k, c ?? ink, 0, -degrees * MathF.PI / 180);

    /// <summary>
    /// The corner radius r counts only for an upright frame; a turned one gets its rounding from
    /// the stroke caps.
    /// </summary>
    private void Outline(float x, float y, float hw, float hh, float r, float width, float degrees = 0)
    {
        if (degrees == 0) batch.Outline(X(x), Y(y), hw * k, hh * k, r * k, width * k, ink);
        else
        {
            // the outline shader is axis-aligned: a rotated frame is drawn as four strokes
            var (s, c) = MathF.SinCos(degrees * MathF.PI / 180);
            // Corners run clockwise from the top left, and the modulo joins the last to the first.
            // With y down, the rotation below is clockwise: at 90 degrees (-hw, -hh) becomes (hh,
            // -hw), the top right.
            var pts = new (float, float)[] { (-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh) };
            for (var i = 0; i < 4; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % 4];
                Seg(x + ax * c - ay * s, y + ax * s + ay * c, x + bx * c - by * s, y + bx * s + by * c, width / 2);
            }
        }
    }

    /// <summary>Degrees clockwise on screen; 0 points the apex up.</summary>
    private void Tri(float x, float y, float hw, float hh, float degrees, PColor? c = null, float round = 0) =>
        batch.Triangle(X(x), Y(y), hw * k, hh * k, c ?? ink, -degrees * MathF.PI / 180, round * k);

    private void Star(float x, float y, float r, float round, PColor? c = null) => batch.Star(X(x), Y(y), r * k, c ?? ink, 0, round * k);

    /// <summary>An arc of round-capped strokes from <paramref name="from"/> to <paramref name="to"/> degrees (0 = right, clockwise).</summary>
    private void Arc(float x, float y, float r, float half, float from, float to)
    {
        // One straight stroke per 15 degrees, with at least 4: a half circle gets 12, and 106.2
        // degrees gets 7. Taking the absolute sweep lets an arc run backwards as well.
        var steps = Math.Max(4, (int)(MathF.Abs(to - from) / 15));
        var px = x + r * MathF.Cos(from * MathF.PI / 180);
        var py = y + r * MathF.Sin(from * MathF.PI / 180);
        for (var i = 1; i <= steps; i++)
        {
            // Each angle is computed from the step number instead of being added up, so the last
            // one lands on the requested end without accumulated rounding.
            var a = (from + (to - from) * i / steps) * MathF.PI / 180;
            var nx = x + r * MathF.Cos(a);
            var ny = y + r * MathF.Sin(a);
            Seg(px, py, nx, ny, half);
            (px, py) = (nx, ny);
        }
    }

    /// <summary>
    /// Four joined strokes swinging 3 units either side of x. From 34 to 66 the step is 8, so the
    /// points go x - 3 at 34, x + 3 at 42, x - 3 at 50, x + 3 at 58 and x - 3 at 66.
    /// </summary>
    private void Zig(float x, float y0, float y1)
    {
        var step = (y1 - y0) / 4;
        for (var i = 0; i < 4; i++)
            Seg(x + (i % 2 == 0 ? -3 : 3), y0 + i * step, x + (i % 2 == 0 ? 3 : -3), y0 + (i + 1) * step, 2.5f);
    }
}
