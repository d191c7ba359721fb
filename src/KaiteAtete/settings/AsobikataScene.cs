using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Settings;

/// <summary>
/// The layout of "08_Asobikata": a fixed band with the back button over a scrolling page of seven cards, each
/// with a small drawing made of shapes beside its explanation.
/// </summary>
public static class AsobikataScene
{
    public const string NAME = Defain.ASOBIKATA_SCENE;

    public const string TITLE = "あそびかた";

    /// <summary>The objects the manager finds, and the page the player scrolls.</summary>
    public static class Names
    {
        public const string BACK_BTN = ScenePage.BACK_BTN;
        public const string PAGE = "Page";
    }

    /// <summary>The page's words: a title and an explanation per card.</summary>
    public static class Texts
    {
        public const string TURN_TITLE = "ターンと 描く人";
        public const string TURN = "ターンごとに だれか1人が\n「描く人」になって お題を\n絵にするよ。描く人のカードには\nペンのしるし。1ターンは 90秒。";
        public const string TURN_CHIP = "90秒";
        public const string GUESS_TITLE = "絵を 当てよう";
        public const string GUESS = "ほかのみんなは 絵を見ながら\nこたえを ひらがなで 入力。\nいちばん先に 当てた人が 正解！";
        public const string GUESS_SAMPLE = "りんご";
        public const string GUESS_KEY = "こたえる";
        public const string POINT_TITLE = "ポイント";
        public const string POINT = "正解が出たら、当てた人にも\n描いた人にも 100Pずつ。\nふたりで もらえるよ。";
        public const string POINT_GET = "+100P";
        public const string POINT_CHIP = "ふたりとも";
        public const string SKIP_TITLE = "スキップ";
        public const string SKIP = "描きにくい お題は\nスキップで 取りかえられるよ。\n1ゲームに 3回まで。";
        public const string SKIP_LEFT = "あと3回";
        public const string DONE_TITLE = "できた！と まち時間";
        public const string DONE = "早押し回答が オフのへやでは、\n描く人が「できた！」を押すまで\nこたえは 入力できないよ。\n押されなくても ターンが始まって\n60秒たつと 入力できるよ。";
        public const string DONE_KEY = "できた！";
        public const string DONE_WAIT = "まってね あと15";
        public const string HINT_TITLE = "ヒント";
        public const string HINT = "ヒントが オンのへやでは、\nお題が 何文字かが\n● の数で わかるよ。";
        public const string HINT_QUESTION = "なにを描いてるかな？";
        public const string HINT_COUNT = "3文字";
        public const string MODE_TITLE = "3つの お題モード";
        public const string MODE_RANDOM = "ゲームが お題を 出してくれるよ。";
        public const string MODE_SEMIFREE = "さいしょの1文字だけ 決まっていて、\n描く人が お題を 考えるよ。";
        public const string MODE_FREE = "描く人が 好きな お題を 考えるよ。";
        public const string MODE_NOTE = "自分で考える お題は ひらがな10文字まで・30秒で 入力";
    }

    private const float BAND = 156;
    private const float CARD_GAP = 24;
    private const float CARD_HEIGHT = 344;
    private const float MODE_CARD_HEIGHT = 540;
    private const float PAGE_END = 40;

    public static void Build()
    {
        var root = ScenePage.Paper("Canvas");

        var view = new FrameRect(0, BAND, Art.FRAME_WIDTH, Art.FRAME_HEIGHT);
        var viewport = Prefabs.Node(Names.PAGE, root, view);
        var height = CARD_GAP + 6 * (CARD_HEIGHT + CARD_GAP) + MODE_CARD_HEIGHT + PAGE_END;
        var content = Prefabs.Node("PageContent", viewport, view with { bottom = BAND + height });

        var top = BAND + CARD_GAP + 8;
        var step = CARD_HEIGHT + CARD_GAP;
        Card(content, 1, top, Texts.TURN_TITLE, Texts.TURN, DrawTurns);
        Card(content, 2, top + step, Texts.GUESS_TITLE, Texts.GUESS, DrawGuess);
        Card(content, 3, top + 2 * step, Texts.POINT_TITLE, Texts.POINT, DrawPoints);
        Card(content, 4, top + 3 * step, Texts.SKIP_TITLE, Texts.SKIP, DrawSkip);
        Card(content, 5, top + 4 * step, Texts.DONE_TITLE, Texts.DONE, DrawDone);
        Card(content, 6, top + 5 * step, Texts.HINT_TITLE, Texts.HINT, DrawHint);
        ModeCard(content, top + 6 * step);

        var bar = ScenePage.ScrollBar(root, new FrameRect(1034, BAND + 16, 1046, Art.FRAME_HEIGHT - 16));
        viewport.AddComponent(new ScrollView { content = content, verticalScrollbar = bar });
        ScenePage.BottomFade(root, 0, 1030, Art.FRAME_HEIGHT);

        // The band stays put over the page.
        Prefabs.AddImage(Prefabs.Node("Band", root, new FrameRect(0, 0, Art.FRAME_WIDTH, BAND)), Sprite.Panel(Art.PAPER, 0));
        Prefabs.AddImage(Prefabs.Node("BandLine", root, new FrameRect(0, BAND - 3, Art.FRAME_WIDTH, BAND)), Sprite.Panel(Art.LINE, 0));
        ScenePage.BackButton(root);
        ScenePage.Title(root, TITLE);

        KeptManagers.Place();
        new GameObject("AsobikataManager").AddComponent<AsobikataManager>();
    }

    private static GameObject Card(GameObject content, int number, float top, string title, string text, Action<GameObject, float, float> drawing)
    {
        var card = CardFrame(content, number, top, CARD_HEIGHT, title);
        var panel = new FrameRect(92, top + 100, 372, top + 312);
        var p = Prefabs.Node("Drawing" + number, card, panel);
        Prefabs.AddImage(p, Sprite.Panel(Art.PAPER_DEEP, 28));
        drawing(p, (panel.left + panel.right) / 2, (panel.top + panel.bottom) / 2);
        var t = Prefabs.AddText(Prefabs.Node("Text" + number, card, new FrameRect(404, panel.top - 10, 1000, panel.bottom + 10)), text, 30, Art.INK, TextAnchor.MiddleLeft);
        t.lineSpacing = 1.5f;
        return card;
    }

    private static GameObject CardFrame(GameObject content, int number, float top, float height, string title)
    {
        var card = Prefabs.Node("Card" + number, content, new FrameRect(60, top, 1020, top + height));
        Prefabs.AddImage(card, Looks.Card with { radius = 36 });
        var disc = Prefabs.Node("Number" + number, card, FrameRect.FromCentre(120, top + 54, 56, 56));
        Prefabs.AddImage(disc, Sprite.Disc(Art.ACCENT));
        Prefabs.AddText(disc, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Color.white);
        Prefabs.AddText(Prefabs.Node("Title" + number, card, new FrameRect(166, top + 24, 1000, top + 84)), title, 40, Art.INK, TextAnchor.MiddleLeft).wrap = false;
        return card;
    }

    // ---- the drawings, each centred on its panel ----

    private static void DrawTurns(GameObject p, float cx, float cy)
    {
        for (var i = 0; i < 3; i++)
        {
            var x = cx - 78 + i * 78;
            var y = cy - 14 - (i == 1 ? 8 : 0);
            var card = Prefabs.Node("MiniCard" + i, p, FrameRect.FromCentre(x, y, 66, 96));
            Prefabs.AddImage(card, Looks.MemberCard(i) with { radius = 14, shadow = 0 });
            Prefabs.AddImage(Prefabs.Node("MiniBadge" + i, card, FrameRect.FromCentre(x, y - 12, 36, 36)), Looks.Badge(i));
            Prefabs.AddImage(Prefabs.Node("MiniLine" + i, card, FrameRect.FromCentre(x, y + 26, 36, 8)), new Sprite { shape = SpriteShape.Pill, fill = Art.PlayerBorder(i) });
        }
        var pen = Prefabs.Node("Pen", p, FrameRect.FromCentre(cx + 22, cy - 66, 40, 40));
        Prefabs.AddImage(pen, Sprite.Disc(Art.ACCENT) with { border = Color.white, borderWidth = 4 });
        ScenePage.Icon(pen, "PenIcon", Looks.ICON_PENCIL, cx + 22, cy - 66, 24, Color.white);
        Chip(p, "TurnChip", cx, cy + 68, 120, Texts.TURN_CHIP, Looks.ICON_CLOCK, Art.ACCENT_DARK, Art.SURFACE);
    }

    private static void DrawGuess(GameObject p, float cx, float cy)
    {
        var canvas = Prefabs.Node("MiniCanvas", p, FrameRect.FromCentre(cx, cy - 30, 200, 112));
        Prefabs.AddImage(canvas, Sprite.Panel(Art.SURFACE, 14) with { border = Art.LINE, borderWidth = 2 });
        // an apple in the pen's ink: body, stem and leaf
        Prefabs.AddImage(Prefabs.Node("Apple", canvas, FrameRect.FromCentre(cx, cy - 24, 64, 60)), new Sprite { shape = SpriteShape.Circle, fill = Art.SURFACE, border = Art.DRAW_INK, borderWidth = 4 });
        Prefabs.AddImage(Prefabs.Node("Stem", canvas, FrameRect.FromCentre(cx, cy - 60, 5, 18)), Sprite.Panel(Art.DRAW_INK, 2));
        Prefabs.AddImage(Prefabs.Node("Leaf", canvas, FrameRect.FromCentre(cx + 13, cy - 62, 20, 11)), new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.DRAW_INK, borderWidth = 3 });
        var bar = Prefabs.Node("MiniAnswer", p, FrameRect.FromCentre(cx, cy + 66, 236, 48));
        Prefabs.AddImage(bar, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.ACCENT, borderWidth = 3 });
        Prefabs.AddText(Prefabs.Node("MiniAnswerText", bar, new FrameRect(cx - 100, cy + 42, cx + 20, cy + 90)), Texts.GUESS_SAMPLE, 24, Art.INK, TextAnchor.MiddleLeft);
        var key = Prefabs.Node("MiniKey", bar, FrameRect.FromCentre(cx + 66, cy + 66, 92, 34));
        Prefabs.AddImage(key, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT });
        Prefabs.AddText(key, Texts.GUESS_KEY, 17, Color.white);
    }

    private static void DrawPoints(GameObject p, float cx, float cy)
    {
        foreach (var (i, colour) in new[] { (0, 2), (1, 3) })
        {
            var x = cx - 56 + i * 112;
            Prefabs.AddText(Prefabs.Node("Get" + i, p, FrameRect.FromCentre(x, cy - 54, 110, 40)), Texts.POINT_GET, 30, Art.GOLD);
            Prefabs.AddImage(Prefabs.Node("GetBadge" + i, p, FrameRect.FromCentre(x, cy + 10, 64, 64)), Looks.Badge(colour));
        }
        var pen = Prefabs.Node("GetPen", p, FrameRect.FromCentre(cx - 32, cy - 14, 26, 26));
        Prefabs.AddImage(pen, Sprite.Disc(Art.ACCENT) with { border = Color.white, borderWidth = 3 });
        ScenePage.Icon(pen, "GetPenIcon", Looks.ICON_PENCIL, cx - 32, cy - 14, 14, Color.white);
        Chip(p, "PointChip", cx, cy + 72, 140, Texts.POINT_CHIP, null, Art.INK2, Art.SURFACE);
    }

    private static void DrawSkip(GameObject p, float cx, float cy)
    {
        var b = Prefabs.Node("MiniSkip", p, FrameRect.FromCentre(cx, cy - 24, 200, 76));
        Prefabs.AddImage(b, Looks.ButtonUp(ButtonKind.Secondary, 76) with { shadow = 0 });
        ScenePage.Icon(b, "MiniSkipIcon", "skip", cx - 62, cy - 36, 26, Art.INK);
        Prefabs.AddText(Prefabs.Node("MiniSkipLabel", b, FrameRect.FromCentre(cx + 14, cy - 38, 130, 34)), Texts.SKIP_TITLE, 26, Art.INK);
        Prefabs.AddText(Prefabs.Node("MiniSkipLeft", b, FrameRect.FromCentre(cx + 14, cy - 10, 130, 24)), Texts.SKIP_LEFT, 18, Art.INK2);
        for (var i = 0; i < 3; i++)
            ScenePage.Icon(p, "Ticket" + i, "ticket", cx - 54 + i * 54, cy + 62, 40, Art.ACCENT);
    }

    private static void DrawDone(GameObject p, float cx, float cy)
    {
        var b = Prefabs.Node("MiniDone", p, FrameRect.FromCentre(cx, cy - 30, 220, 72));
        Prefabs.AddImage(b, Looks.ButtonUp(ButtonKind.Primary, 72) with { shadow = 0 });
        Prefabs.AddText(b, Texts.DONE_KEY, 30, Color.white);
        var wait = Prefabs.Node("MiniWait", p, FrameRect.FromCentre(cx, cy + 56, 220, 48));
        Prefabs.AddImage(wait, Looks.WaitPill with { borderWidth = 2 });
        ScenePage.Icon(wait, "MiniWaitClock", Looks.ICON_CLOCK, cx - 84, cy + 56, 24, Art.INK2);
        Prefabs.AddText(Prefabs.Node("MiniWaitText", wait, FrameRect.FromCentre(cx + 14, cy + 56, 170, 40)), Texts.DONE_WAIT, 22, Art.ACCENT_DARK);
    }

    private static void DrawHint(GameObject p, float cx, float cy)
    {
        var header = Prefabs.Node("MiniHeader", p, FrameRect.FromCentre(cx, cy - 18, 232, 116));
        Prefabs.AddImage(header, Sprite.Panel(Art.SURFACE, 18));
        Prefabs.AddText(Prefabs.Node("MiniQuestion", header, FrameRect.FromCentre(cx, cy - 56, 220, 28)), Texts.HINT_QUESTION, 18, Art.INK2);
        for (var i = 0; i < 3; i++)
            Prefabs.AddImage(Prefabs.Node("HintDot" + i, header, FrameRect.FromCentre(cx - 56 + i * 56, cy - 6, 40, 40)), Sprite.Disc(Art.ACCENT));
        Prefabs.AddText(Prefabs.Node("HintCount", p, FrameRect.FromCentre(cx, cy + 74, 200, 32)), Texts.HINT_COUNT, 24, Art.ACCENT_DARK);
    }

    private static void ModeCard(GameObject content, float top)
    {
        var card = CardFrame(content, 7, top, MODE_CARD_HEIGHT, Texts.MODE_TITLE);
        var rows = new[]
        {
            (ModePanel.RANDOM_MODE, Texts.MODE_RANDOM, 96f),
            (ModePanel.SEMIFREE_MODE, Texts.MODE_SEMIFREE, 128f),
            (ModePanel.FREE_MODE, Texts.MODE_FREE, 96f),
        };
        var y = top + 100;
        foreach (var (mode, text, h) in rows)
        {
            var row = Prefabs.Node("Mode" + mode, card, new FrameRect(92, y, 988, y + h));
            Prefabs.AddImage(row, Sprite.Panel(Art.PAPER_DEEP, 24));
            var pill = Prefabs.Node("ModePill" + mode, row, FrameRect.FromCentre(228, y + h / 2, 232, 60));
            Prefabs.AddImage(pill, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.LINE, borderWidth = 2 });
            Prefabs.AddText(pill, RoomListNode.ModeName(mode), 30, Art.INK);
            var t = Prefabs.AddText(Prefabs.Node("ModeText" + mode, row, new FrameRect(372, y, 980, y + h)), text, 28, Art.INK, TextAnchor.MiddleLeft);
            t.lineSpacing = 1.45f;
            y += h + 16;
        }
        var note = Prefabs.Node("ModeNote", card, new FrameRect(92, y + 4, 988, y + 60));
        Prefabs.AddImage(note, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT });
        ScenePage.Icon(note, "ModeNoteIcon", Looks.ICON_PENCIL, 140, y + 32, 28, Art.ACCENT_DARK);
        Prefabs.AddText(Prefabs.Node("ModeNoteText", note, new FrameRect(170, y + 4, 980, y + 60)), Texts.MODE_NOTE, 26, Art.ACCENT_DARK, TextAnchor.MiddleLeft).wrap = false;
    }

    // A small chip: optional icon, a word.
    private static void Chip(GameObject p, string name, float cx, float cy, float width, string text, string? icon, Color ink, Color fill)
    {
        var chip = Prefabs.Node(name, p, FrameRect.FromCentre(cx, cy, width, 40));
        Prefabs.AddImage(chip, new Sprite { shape = SpriteShape.Pill, fill = fill, border = Art.LINE, borderWidth = 2 });
        var shift = icon == null ? 0 : 14;
        if (icon != null) ScenePage.Icon(chip, name + "Icon", icon, cx - width / 2 + 24, cy, 24, ink);
        Prefabs.AddText(Prefabs.Node(name + "Text", chip, FrameRect.FromCentre(cx + shift, cy, width - 28, 36)), text, 22, ink);
    }
}
