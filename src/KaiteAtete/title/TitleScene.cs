/*
 * Builds the title screen in code as a tree of nodes. Build puts down the paper, then the doodles,
 * logo, tag line, buttons and version label as its children, then the frames and overlays without
 * a parent, and finally the kept managers and TitleManager. Rects are in frame coordinates even
 * for nested nodes, so moving a part means changing its children's numbers too. TitleManager finds
 * the buttons, frames and overlays through the strings in Names and reads the taps; the code here
 * keeps no state of its own.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Title;

/// <summary>
/// "01_Title": the logo drawn from text and shapes, the play button and three tiles, the version label, and the
/// title's frames and overlays above them. The controller comes last, so every part is awake when it looks for them.
/// </summary>
public static class TitleScene
{
    public const string NAME = Defain.TITLE_SCENE;

    /// <summary>The objects the manager finds.</summary>
    public static class Names
    {
        /// <summary>
        /// Build gives these strings to the parts and TitleManager.Awake passes the same ones to
        /// GameObject.Find. A literal typed on one side only could drift from the other and leave
        /// the lookup without its object.
        /// </summary>
        public const string OEKAKI_BTN = "OekakiBtn";
        public const string RANKING_BTN = "RankingBtn";
        public const string PLAYER_BTN = "PlayerBtn";
        public const string SETTING_BTN = "SettingBtn";
        public const string KIYAKU_FRAME = "KiyakuFrame";
        public const string PLAYER_NAME_INPUT_FRAME = "PlayerNameInputFrame";
        public const string SUSPENSION_ALERT = "SuspensionAlert";
        public const string ALERT = Prefabs.ALERT;
        public const string LOADING = Prefabs.LOADING;
    }

    public const string LOGO_TOP = "かいて";
    public const string LOGO_BOTTOM = "あてて";
    public const string TAG_LINE = "みんなで おえかき クイズ！";
    public const string PLAY = "あそぶ";
    public const string RANKING = "ランキング";
    public const string PLAYER = "プレイヤー";
    public const string SETTING = "設定";

    private const float TILE_RADIUS = 36;

    public static void Build()
    {
        var screen = ScenePage.Paper("Screen");
        Doodles(screen);
        Logo(screen);

        var tag = Prefabs.Node("TagLine", screen, FrameRect.FromCentre(540, 930, 500, 64));
        Prefabs.AddImage(tag, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, shadow = 0 });
        Prefabs.AddText(tag, TAG_LINE, 32, Art.INK2).wrap = false;

        // The label is empty because icon and word are placed by hand inside child 2, the button's
        // face. The icon, 84 wide around x 420, ends at 462, and the left-aligned word starts at
        // 474.
        var play = Prefabs.ImageButton(screen, Names.OEKAKI_BTN, new FrameRect(170, 1080, 910, 1248), ButtonKind.Primary, "", Art.TEXT_TOPIC);
        var playLabel = play.gameObject.GetChild(2);
        Prefabs.AddText(Prefabs.Node("PlayText", playLabel, new FrameRect(474, 1080, 800, 1240)), PLAY, 70, Color.white, TextAnchor.MiddleLeft);
        ScenePage.Icon(playLabel, "PlayIcon", "play", 420, 1160, 84, Color.white);

        // The left edges step by 304: a tile is 272 wide, which leaves gaps of 32. The row runs
        // from 100 to 980 and so is centred on 540.
        Tile(screen, Names.RANKING_BTN, 100, "crown", Art.GOLD, RANKING);
        Tile(screen, Names.PLAYER_BTN, 404, "person", Art.PLAYER[1], PLAYER);
        Tile(screen, Names.SETTING_BTN, 708, "gear", Art.INK2, SETTING);

        var version = Prefabs.Node("VersionText", screen, new FrameRect(620, 1844, 1020, 1892));
        Prefabs.AddText(version, "", 25, Art.INK2, TextAnchor.MiddleRight).wrap = false;
        version.AddComponent<VersionText>();

        // The frames and overlays have no parent, so they are not part of the screen's tree.
        // TitleManager shows Loading while a name is being registered, with the name frame still
        // open beneath it.
        TitleFrames.Kiyaku(null, Names.KIYAKU_FRAME);
        TitleFrames.PlayerNameInput(null, Names.PLAYER_NAME_INPUT_FRAME);
        TitleFrames.Suspension(null, Names.SUSPENSION_ALERT);
        Prefabs.Alert(null, Names.ALERT);
        Prefabs.Loading(null, Names.LOADING);

        // Must come before TitleManager is added, whose Awake looks up the backend object by name
        // and takes its BackendController at once.
        KeptManagers.Place();
        new GameObject("TitleManager").AddComponent<TitleManager>();
    }

    /// <summary>A white tile with its icon over its label; the tile sinks when pushed, as the buttons do.</summary>
    private static void Tile(GameObject parent, string name, float left, string icon, Color iconColour, string label)
    {
        var rect = new FrameRect(left, 1316, left + 272, 1512);
        var button = Prefabs.ImageButton(parent, name, rect, ButtonKind.Secondary, "");
        var go = button.gameObject;
        var up = go.GetChild(0).GetComponent<Image>();
        // "with" makes a changed copy, so the new corner radius stays with this tile even if other
        // buttons hold the same sprite.
        up.sprite = up.sprite! with { radius = TILE_RADIUS };
        var pushed = go.GetChild(1).GetComponent<Image>();
        pushed.sprite = pushed.sprite! with { radius = TILE_RADIUS };
        // The disabled picture is held by the button and not by a child image, so it needs the
        // radius separately to keep the tile's shape.
        button.disabledSprite = button.disabledSprite! with { radius = TILE_RADIUS };
        var face = go.GetChild(2);
        ScenePage.Icon(face, name + "Icon", icon, left + 136, 1390, 112, iconColour);
        Prefabs.AddText(Prefabs.Node(name + "Label", face, FrameRect.FromCentre(left + 136, 1466, 260, 56)), label, 36, Art.INK).wrap = false;
    }

    // ---- the logo ----

    private static void Logo(GameObject screen)
    {
        var logo = Prefabs.Node("Logo", screen, new FrameRect(130, 380, 1000, 830));
        // Centres of the characters, 178 apart in both rows, with the lower row shifted 180 to the
        // right.
        float[] topX = [252, 430, 608];
        float[] topTilt = [-7, 4, -3];
        float[] bottomX = [432, 610, 788];
        float[] bottomTilt = [3, -4, 5];
        // Both logo strings need at least three characters: a shorter one fails on the index, and
        // a longer one loses its end.
        for (var i = 0; i < 3; i++)
        {
            LogoChar(logo, LOGO_TOP[i], topX[i], 480, topTilt[i], Art.ACCENT);
            LogoChar(logo, LOGO_BOTTOM[i], bottomX[i], 730, bottomTilt[i], Art.PLAYER[1]);
        }
        Squiggle(logo, 200, 712, 604);
        ScenePage.Icon(logo, "LogoPencil", "pencil2", 806, 514, 200, Art.GOLD);
        // the bubble with the question mark, left of the second row
        var bubble = Prefabs.Node("LogoBubble", logo, FrameRect.FromCentre(210, 700, 150, 112));
        Prefabs.AddImage(bubble, Looks.Bubble with { radius = 56, shadow = 1 });
        // The tail spans y 752 to 780 and the bubble ends at 756, so they overlap by 4 and show no
        // gap.
        var tail = Prefabs.Node("LogoBubbleTail", bubble, FrameRect.FromCentre(246, 766, 36, 28));
        Prefabs.AddImage(tail, Looks.BubbleTail);
        Prefabs.AddText(Prefabs.Node("LogoQuestion", bubble, FrameRect.FromCentre(210, 700, 150, 112)), "？", 58, Art.ACCENT);
        Sparkle(logo, 114, 448, 40, Art.PLAYER[2]);
        Sparkle(logo, 168, 390, 24, Art.GOLD);
        Sparkle(logo, 920, 690, 56, Art.GOLD);
        Sparkle(logo, 978, 778, 32, Art.GOLD);
    }

    /// <summary>
    /// One character of the logo: a soft shadow, a wide INK ring, a white ring, the fill. The renderer's outline is
    /// eight stamps, which leaves notches when wide, so the INK ring is sixteen plain copies around the character.
    /// </summary>
    private static void LogoChar(GameObject logo, char ch, float cx, float cy, float tilt, Color fill)
    {
        var s = ch.ToString();
        var size = 170f;
        // Ring radius, 170 * 0.13 = 22.1. The copies below go from back to front, so their order
        // decides which ring stays visible.
        var ink = size * 0.13f;
        Copy(logo, "LogoShadow" + s, s, cx, cy + 12, size, tilt, Art.SHADOW.WithAlpha(0.25f), ink);
        for (var i = 0; i < 16; i++)
        {
            // Steps of 22.5 degrees, a full turn in 16. For i = 4 the angle is 90 degrees and the
            // copy sits 22.1 straight below the centre.
            var a = i * MathF.PI / 8;
            Copy(logo, "LogoInk" + s, s, cx + ink * MathF.Cos(a), cy + ink * MathF.Sin(a), size, tilt, Art.INK, 0);
        }
        // Fills the space between the centre and the ring copies with an outline of about 13.3.
        // The white outline above it is 10.2, which leaves an ink band about 12 wide.
        Copy(logo, "LogoInkInner" + s, s, cx, cy, size, tilt, Art.INK, ink * 0.6f);
        Copy(logo, "LogoWhite" + s, s, cx, cy, size, tilt, Color.white, size * 0.06f);
        Copy(logo, "Logo" + s, s, cx, cy, size, tilt, fill, 0);
    }

    private static void Copy(GameObject logo, string name, string s, float cx, float cy, float size, float tilt, Color colour, float outline)
    {
        var t = Prefabs.AddText(Prefabs.Node(name, logo, FrameRect.FromCentre(cx, cy, 300, 300)), s, size, colour);
        t.wrap = false;
        t.rotation = tilt;
        // Zero means a plain glyph. Otherwise the outline takes the text's own colour, so the
        // character simply grows thicker.
        if (outline <= 0) return;
        t.outlineColor = colour;
        t.outlineWidth = outline;
    }

    /// <summary>The yellow wave under the first row, as a chain of round dabs.</summary>
    private static void Squiggle(GameObject logo, float fromX, float toX, float cy)
    {
        var wave = Prefabs.Node("LogoSquiggle", logo, new FrameRect(fromX, cy - 40, toX, cy + 40));
        // Dabs 13 wide every 5 overlap into a line. From 200 to 712 this makes 103 dabs, the last
        // at x 710.
        for (var x = fromX; x <= toX; x += 5)
        {
            // One full wave is 2π * 44, about 276 long, so the 512 wide line shows a little under
            // two.
            var y = cy + 14 * MathF.Sin((x - fromX) / 44f);
            Prefabs.AddImage(Prefabs.Node("Dab", wave, FrameRect.FromCentre(x, y, 13, 13)), Sprite.Disc(Art.GOLD));
        }
    }

    private static void Sparkle(GameObject logo, float cx, float cy, float size, Color colour) =>
        _ = ScenePage.Icon(logo, "LogoSparkle", Icons.SPARKLE, cx, cy, size * 1.2f, colour);

    // ---- the paper's doodles and dots ----

    private static void Doodles(GameObject screen)
    {
        // pencil lines on the paper: opaque, so that strokes crossing do not darken where they meet
        var faint = Color.Lerp(Art.PAPER, Art.INK, 0.2f);
        ScenePage.Icon(screen, "DoodleUmbrella", Icons.UMBRELLA, 118, 196, 150, faint);
        ScenePage.Icon(screen, "DoodleApple", Icons.APPLE, 936, 150, 130, faint);
        ScenePage.Icon(screen, "DoodleSun", Icons.SUN, 150, 1670, 170, faint);
        ScenePage.Icon(screen, "DoodleFish", Icons.FISH, 924, 1716, 170, faint);
        (float x, float y, float r, Color c)[] dots =
        [
            (200, 326, 12, Art.PLAYER[1]), (880, 300, 12, Art.PLAYER[0]), (170, 878, 14, Art.PLAYER[0]),
            (930, 900, 16, Art.PLAYER[1]), (120, 1010, 10, Art.PLAYER[3]), (978, 1040, 10, Art.PLAYER[2]),
        ];
        // r is a radius, so a dot with r 12 becomes a node 24 wide.
        foreach (var (x, y, r, c) in dots)
            Prefabs.AddImage(Prefabs.Node("PaperDot", screen, FrameRect.FromCentre(x, y, 2 * r, 2 * r)), Sprite.Disc(c.WithAlpha(0.75f)));
    }
}
