/*
 * Builds the result screen's object tree by code and adds ResultSceneManager to it as the last
 * step. Build fills the paper with score card, player cards, drawings and phrase buttons, then
 * creates the bubble frame, notices, card menu and dialogs as roots of their own, so that later
 * objects lie over earlier ones. Texts that depend on the game start empty, and many object names
 * are constants of the class that works with the object. FitRibbon and ContentHeight are public so
 * that sizes can be worked out again once the comment or the number of rows is known. FitRibbon
 * addresses the ribbon's parts by child index, which makes their creation order matter.
 */
using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>The layout of "06_Result": score card, player cards, the turns' drawings, phrases, play again and leave.</summary>
public static class ResultScene
{
    public const string NAME = Defain.RESULT_SCENE;

    public const string TITLE = "けっか発表";
    public const string RATE_CAPTION = "みんなの正解率";
    public const string DRAWINGS_CAPTION = "みんなの絵";
    public const string SHARE_HINT = "タップでシェア";
    public const string WHOLE_GAME_LABEL = "まとめてシェア";
    public const string ONE_MORE_LABEL = "もう一回あそぶ";
    public const string EXIT_LABEL = Message.EXIT_ROOM;
    public const string EXIT_ROOM_TEXT = "ほかのプレイヤーが退室したため\nゲームを終了しました";
    /// <summary>
    /// Phrases puts entry k on the button numbered k + 1, so the order here is the order on screen,
    /// and there must be at least HUKIDASHI_COUNT entries or the build fails on the index.
    /// </summary>
    public static readonly string[] PHRASES = ["たのしかった", "もう1回！", "ありがとう", "またね！", "(T▽T)"];

    public const string SHARE_AREA = "ShareArea";
    public const string RIBBON = "Ribbon";
    public const string SHARE_SCROLLBAR = "ShareScrollbar";
    public const string SHARE_CONTENT = "ShareContent";

    /// <summary>Drawing tiles: four to a row, a row every <see cref="TILE_STEP"/> pixels.</summary>
    public const float TILE = 222;
    /// <summary>
    /// Tile width plus a gap of 24. Four tiles starting at x = 60 end at 60 + 3 * 246 + 222 = 1020,
    /// flush with the cards above.
    /// </summary>
    public const float TILE_STEP = 246;
    public const int TILES_PER_ROW = 4;
    /// <summary>
    /// The visible window for the drawings is 488 high, which is just two rows: 10 + 222 + 24 + 222
    /// + 10.
    /// </summary>
    private const float SHARE_TOP = 1100;
    private const float SHARE_BOTTOM = 1588;
    private const float SHARE_PAD = 10;

    public static void Build()
    {
        var screen = ScenePage.Paper("Screen");

        // title between two stars, the countdown at the right
        Prefabs.AddText(Prefabs.Node("Title", screen, FrameRect.FromCentre(540, 96, 500, 80)), TITLE, 52, Art.INK);
        ScenePage.Icon(screen, "TitleStarL", "star", 352, 96, 40, Art.GOLD);
        ScenePage.Icon(screen, "TitleStarR", "star", 728, 96, 40, Art.GOLD);
        Prefabs.Timer(screen, ResultSceneManager.TIMER, 952, 98, 48);

        ScoreCard(screen);
        // Even indices go to the left column and odd ones to the right; the first two form the
        // upper row. Cards are 468 by 244, so columns and rows are both 24 apart. The rule has
        // only four places: index 4 would land on card 2.
        for (var i = 0; i < Defain.MAX_PLAYER; i++)
            PlayerCard(screen, i, i % 2 == 0 ? 60 : 552, i < 2 ? 528 : 796);
        Drawings(screen);
        Phrases(screen);

        var oneMore = Prefabs.ImageButtonInText(screen, ResultSceneManager.ONE_MORE_BTN, new FrameRect(60, 1748, 640, 1888), ButtonKind.Primary, ONE_MORE_LABEL, 56);
        _ = oneMore;
        var exit = Prefabs.ImageButton(screen, ResultSceneManager.EXIT_ROOM_BTN, new FrameRect(664, 1748, 1020, 1888), ButtonKind.Danger, EXIT_LABEL, 52);
        ResultPrefabs.LabelIcon(exit.gameObject, "exit", 48);

        // bubbles rise over the cards, under every popup
        var frame = Prefabs.Node(ResultSceneManager.FRAME, null, FrameRect.Whole);
        var template = Prefabs.Hukidashi(frame, ResultSceneManager.HUKIDASHI, FrameRect.FromCentre(540, 960, 232, 72));
        // The template bubble stays inactive so that it does not show on the screen itself.
        template.gameObject.SetActive(false);

        Notices();
        ShareNote();
        CardMenu();
        BlockAlert();
        ResultPrefabs.ReportWindow(null, ResultSceneManager.REPORT_WINDOW);
        Prefabs.Loading(null);
        Prefabs.Alert(null);

        KeptManagers.Place();
        // The controller comes after the cards, popups and kept managers, so the objects it is to
        // work with exist when it is added. Its object takes the class name through nameof and
        // follows a rename of the class.
        var controller = new GameObject(nameof(ResultSceneManager));
        controller.AddComponent<MessageEndpoint>();
        controller.AddComponent<ResultSceneManager>();
    }

    private static void ScoreCard(GameObject screen)
    {
        var card = Prefabs.Node("ScoreCard", screen, new FrameRect(60, 168, 1020, 500));
        Prefabs.AddImage(card, Looks.Card with { radius = 40 });
        Prefabs.AddText(Prefabs.Node("RateCaption", card, FrameRect.FromCentre(540, 214, 600, 44)), RATE_CAPTION, 30, Art.INK2);
        // Wrapping is off for the rate, the count beside it and the comment, so each stays on one
        // line even if it outgrows its box.
        Prefabs.AddText(Prefabs.Node(ResultSceneManager.SEIKAIRITU, card, FrameRect.FromCentre(480, 310, 440, 160)), "", Art.TEXT_RATE, Art.ACCENT).wrap = false;
        Prefabs.AddText(Prefabs.Node(ResultSceneManager.SEIKAISUU, card, FrameRect.FromCentre(776, 334, 200, 60)), "", 48, Art.INK2).wrap = false;
        ScenePage.Icon(card, "Sparkle1", "star", 200, 298, 44, Art.GOLD);
        ScenePage.Icon(card, "Sparkle2", "star", 250, 362, 24, Art.GOLD);
        ScenePage.Icon(card, "Sparkle3", "star", 900, 262, 32, Art.PLAYER[2]);
        // the ribbon: two folded tails behind a band
        var ribbon = Prefabs.Node(RIBBON, card, FrameRect.FromCentre(540, 432, 320, 72));
        // FitRibbon relies on this order: left tail is child 0, right tail child 1, band child 2.
        // Adding the tails first also puts them behind the band.
        Prefabs.AddImage(Prefabs.Node(RIBBON + "TailL", ribbon, FrameRect.FromCentre(384, 446, 80, 56)), Sprite.Panel(Art.ACCENT_DARK, 8));
        Prefabs.AddImage(Prefabs.Node(RIBBON + "TailR", ribbon, FrameRect.FromCentre(696, 446, 80, 56)), Sprite.Panel(Art.ACCENT_DARK, 8));
        var band = Prefabs.Node(RIBBON + "Band", ribbon, FrameRect.FromCentre(540, 432, 320, 72));
        Prefabs.AddImage(band, Sprite.Panel(Art.ACCENT, 14, shadow: 1));
        Prefabs.AddText(Prefabs.Node(ResultSceneManager.COMMENT, band, FrameRect.FromCentre(540, 432, 640, 72)), "", Art.TEXT_BUTTON_LARGE, Color.white).wrap = false;
    }

    /// <summary>Widens the comment's ribbon to its text and moves the folded tails to its ends.</summary>
    public static void FitRibbon(string comment)
    {
        // Without a ribbon in the scene there is nothing to fit, and the call does nothing.
        if (GameObject.TryFind(RIBBON) is not { } ribbon) return;
        // Estimates the text width as character count times font size times GLYPH_WIDTH, plus 96
        // for both ends. The floor of 320 is the built width, so a comment whose estimate is 224
        // or less, an empty one included, leaves the band as built.
        var width = Math.Max(320, comment.Length * Art.TEXT_BUTTON_LARGE * ResultPrefabs.GLYPH_WIDTH + 96);
        var band = ribbon.GetChild(2);
        band.size = new Vector2(width, band.size.Y);
        // Each tail's centre sits 24 inside the band's end, and the tail is 80 wide, so 16 pixels
        // of it stick out. At the minimum width the centres are at -136 and 136 from the ribbon's
        // middle. Only x changes; the tails keep their lower y.
        ribbon.GetChild(0).localPosition = new Vector3(-width / 2 + 24, ribbon.GetChild(0).localPosition.Y, 0);
        ribbon.GetChild(1).localPosition = new Vector3(width / 2 - 24, ribbon.GetChild(1).localPosition.Y, 0);
    }

    private static void PlayerCard(GameObject screen, int i, float left, float top)
    {
        var name = ResultSceneManager.PLAYER_RESULT_NODE + i.ToString(CultureInfo.InvariantCulture);
        var root = Prefabs.Node(name, screen, new FrameRect(left, top, left + 468, top + 244));
        // Index 0 gives card, band and badge a first look only; the arrays handed to PlayerNode
        // below hold the variants for the player colours.
        Prefabs.AddImage(root, PlayerResultNode.CardSprite(0));
        root.AddComponent<BoxCollider2D>();

        // the coloured band runs on under a white strip, so only its top corners show rounded
        var band = Prefabs.Node(name + "Band", root, new FrameRect(left + 3, top + 3, left + 465, top + 128));
        // The band starts 3 pixels inside the card on the left, top and right, which leaves the
        // card's edge visible around it.
        Prefabs.AddImage(band, PlayerResultNode.BandSprite(0));
        var nameText = Prefabs.AddText(Prefabs.Node(name + "Name", band, new FrameRect(left + 104, top + 8, left + 452, top + 92)), "", 38, Art.INK, TextAnchor.MiddleLeft);
        nameText.wrap = false;
        nameText.minFontSize = Art.TEXT_CAPTION;
        Prefabs.AddImage(Prefabs.Node(name + "Badge", band, FrameRect.FromCentre(left + 58, top + 50, 64, 64)), Looks.Badge(0));
        Prefabs.AddImage(Prefabs.Node(name + "Strip", band, new FrameRect(left + 3, top + 96, left + 465, top + 128)), Sprite.Panel(Art.SURFACE, 0));
        var node = band.AddComponent<PlayerNode>();
        // Both arrays are indexed by colour number, 0 to 3, and must stay the same length and
        // order, so that a band and its badge belong to the same player colour.
        node.images = Enumerable.Range(0, 4).Select(PlayerResultNode.BandSprite).ToArray();
        node.badges = Enumerable.Range(0, 4).Select(Looks.Badge).ToArray();

        Prefabs.AddText(Prefabs.Node(name + "GetPoint", root, FrameRect.FromCentre(left + 234, top + 140, 440, 64)), "", 52, Art.ACCENT_DARK).wrap = false;
        // Two pills of 210 share the card's 468 pixels with 16 at each side and 16 between them:
        // 16 + 210 + 16 + 210 + 16.
        PointPill(root, name + "Month", left + 16, top + 202, PlayerResultNode.MONTH_LABEL);
        PointPill(root, name + "Total", left + 242, top + 202, PlayerResultNode.TOTAL_LABEL);
        root.AddComponent<PlayerResultNode>();
    }

    private static void PointPill(GameObject card, string name, float left, float cy, string label)
    {
        var pill = Prefabs.Node(name, card, new FrameRect(left, cy - 22, left + 210, cy + 22));
        Prefabs.AddImage(pill, new Sprite { shape = SpriteShape.Pill, fill = Art.PAPER_DEEP });
        // The label is aligned left and the value right. Their boxes overlap by 10 pixels, so a
        // value that fills its whole box would touch the label's end.
        Prefabs.AddText(Prefabs.Node(name + "Label", pill, new FrameRect(left + 14, cy - 24, left + 74, cy + 24)), label, Art.TEXT_TAG, Art.INK2, TextAnchor.MiddleLeft);
        Prefabs.AddText(Prefabs.Node(name + "Value", pill, new FrameRect(left + 64, cy - 24, left + 196, cy + 24)), "", 30, Art.INK, TextAnchor.MiddleRight).wrap = false;
    }

    private static void Drawings(GameObject screen)
    {
        Prefabs.AddText(Prefabs.Node("DrawingsCaption", screen, new FrameRect(64, 1052, 400, 1100)), DRAWINGS_CAPTION, Art.TEXT_BODY, Art.INK2, TextAnchor.MiddleLeft);
        ScenePage.Icon(screen, "ShareHintIcon", "share", 238, 1076, 30, Art.INK3);
        Prefabs.AddText(Prefabs.Node("ShareHint", screen, new FrameRect(256, 1052, 560, 1100)), SHARE_HINT, Art.TEXT_TAG, Art.INK3, TextAnchor.MiddleLeft);
        var whole = Prefabs.FlatButton(screen, ResultSceneManager.WHOLE_GAME_BTN, new FrameRect(716, 1052, 1020, 1100), WHOLE_GAME_LABEL, Art.TEXT_TAG + 2);
        // Child 0 of the button is its label; it is recoloured to match the share icon added next.
        whole.gameObject.GetChild(0).GetComponent<Text>().color = Art.ACCENT_DARK;
        ResultPrefabs.LabelIcon(whole.gameObject, "share", 28, Art.ACCENT_DARK);

        // Rounds up, so a partly filled last row still counts: 8 turns need 2 rows, 9 turns need
        // 3.
        var rows = (Defain.MAX_TURN + TILES_PER_ROW - 1) / TILES_PER_ROW;
        var area = Prefabs.Node(SHARE_AREA, screen, new FrameRect(40, SHARE_TOP, 1040, SHARE_BOTTOM));
        // The content is never lower than the area. Two rows give 20 + 492 - 24 = 488, exactly the
        // area's height, so nothing scrolls; three rows give 734, which leaves 246 to scroll.
        var content = Prefabs.Node(SHARE_CONTENT, area, new FrameRect(40, SHARE_TOP, 1040, SHARE_TOP + ContentHeight(rows)));
        for (var i = 0; i < Defain.MAX_TURN; i++)
        {
            var x = 60 + i % TILES_PER_ROW * TILE_STEP;
            // The division is between integers and runs first, which drops the column part. Tile 5
            // is in column 1 of row 1: x = 60 + 246 = 306, y = 1110 + 246 = 1356.
            var y = SHARE_TOP + SHARE_PAD + i / TILES_PER_ROW * TILE_STEP;
            Tile(content, i, x, y);
        }
        // shown by the controller only when the rows outgrow the area
        var bar = ScenePage.ScrollBar(screen, new FrameRect(1040, SHARE_TOP + SHARE_PAD, 1050, SHARE_BOTTOM - SHARE_PAD), SHARE_SCROLLBAR);
        // The view scrolls the content node inside the area, so the tiles have to be children of
        // the content; tiles hung on the area would stay put.
        area.AddComponent(new ScrollView { content = content, verticalScrollbar = bar });
    }

    /// <summary>The height of the drawings' scrolling content for a number of rows.</summary>
    public static float ContentHeight(int rows) => Math.Max(SHARE_BOTTOM - SHARE_TOP, 2 * SHARE_PAD + rows * TILE_STEP - (TILE_STEP - TILE));

    private static void Tile(GameObject content, int i, float x, float y)
    {
        // Names count from 0, while the number on the tile's disc counts from 1: the tile with
        // suffix 0 shows turn 1.
        var name = ResultSceneManager.SHARE_IMAGE + i.ToString(CultureInfo.InvariantCulture);
        var tile = Prefabs.Node(name, content, new FrameRect(x, y, x + TILE, y + TILE));
        Prefabs.AddImage(tile, Looks.Card with { radius = 24 });
        tile.AddComponent<BoxCollider2D>();
        // the canvas's proportions, inset in the tile
        const float inset = 8;
        // The drawing is 222 - 16 = 206 wide and 206 * 924 / 960, about 198, high. Changing one
        // side without the other would distort the picture.
        var h = (TILE - 2 * inset) * 924f / 960f;
        Prefabs.AddImage(Prefabs.Node(name + "Drawing", tile, FrameRect.FromCentre(x + TILE / 2, y + TILE / 2, TILE - 2 * inset, h)), Sprite.Panel(Art.SURFACE, 0));
        var disc = Prefabs.Node(name + "Turn", tile, FrameRect.FromCentre(x + 26, y + 26, 36, 36));
        Prefabs.AddImage(disc, Sprite.Disc(Art.ACCENT_SOFT));
        Prefabs.AddText(disc, (i + 1).ToString(CultureInfo.InvariantCulture), 22, Art.ACCENT_DARK);
        var share = Prefabs.Node(name + "Share", tile, FrameRect.FromCentre(x + TILE - 32, y + TILE - 32, 52, 52));
        Prefabs.AddImage(share, Sprite.Disc(Art.ACCENT));
        Prefabs.AddImage(Prefabs.Node(name + "ShareIcon", share, FrameRect.FromCentre(x + TILE - 32, y + TILE - 33, 32, 32)), Sprite.Icon("share", Color.white));
        tile.AddComponent<FlatButton>();
    }

    private static void Phrases(GameObject screen)
    {
        Prefabs.AddImage(Prefabs.Node("PhraseTray", screen, new FrameRect(60, 1600, 1020, 1718)), Sprite.Panel(Art.PAPER_DEEP, 36));
        for (var k = 0; k < ResultSceneManager.HUKIDASHI_COUNT; k++)
        {
            // Buttons are 176 wide with 12 between them. With five, the last spans 828 to 1004,
            // which leaves 16 to the tray's edge on both sides.
            var left = 76 + k * 188;
            Prefabs.HukidashiButton(screen, ResultSceneManager.HUKIDASHI_BTN + (k + 1).ToString(CultureInfo.InvariantCulture),
                new FrameRect(left, 1616, left + 176, 1696), PHRASES[k], 28);
        }
    }

    private static void Notices()
    {
        // the time-up banner: its own text stays empty here, the notice is fixed content beside it
        var exitRect = FrameRect.FromCentre(540, 960, 900, 260);
        var exitMsg = Prefabs.Node(ResultSceneManager.EXIT_ROOM_MSG, null, exitRect);
        Prefabs.AddImage(exitMsg, Looks.Banner(Art.SURFACE));
        Prefabs.AddText(Prefabs.Node("ExitRoomMsgNotice", exitMsg, exitRect), EXIT_ROOM_TEXT, Art.TEXT_BUTTON, Art.INK);
        // Added empty under the name TimeupMsg gives for its text child, in the same box as the
        // notice, so text written here would be drawn over the notice.
        Prefabs.AddText(Prefabs.Node(TimeupMsg.TEXT_CHILD, exitMsg, exitRect), "", Art.TEXT_BUTTON, Art.INK);
        exitMsg.AddComponent(new Animator { controller = Motion.Banner() });
        exitMsg.AddComponent<TimeupMsg>();

        var rect = FrameRect.FromCentre(540, 960, 900, 360);
        var root = Prefabs.Node(ResultSceneManager.REPORTED_MSG, null, rect);
        Prefabs.AddImage(root, Looks.Banner(Art.SURFACE));
        Prefabs.AddText(Prefabs.Node("ReportedMsgText", root, FrameRect.FromCentre(540, 876, 860, 140)), ReportedMsg.TEXT, Art.TEXT_BUTTON, Art.INK);
        // ReportedMsg looks this child up by name in Awake and writes the reported player's name
        // and colour to it, so it has to be in place before the component is added.
        Prefabs.PlayerNode(root, ReportedMsg.PLAYER_NODE, 250, 966, 580, 140);
        root.AddComponent(new Animator { controller = Motion.Banner() });
        root.AddComponent<ReportedMsg>();
    }

    private static void ShareNote()
    {
        var root = Prefabs.Node(ResultSceneManager.SHARE_NOTE_OBJ, null, FrameRect.FromCentre(540, 1010, 640, 72));
        Prefabs.AddImage(root, new Sprite { shape = SpriteShape.Pill, fill = Art.INK.WithAlpha(0.9f), shadow = 2 });
        // The text box is centred 16 to the right of the pill's middle to make room for the check
        // icon at the left end.
        Prefabs.AddText(Prefabs.Node("ShareNoteText", root, FrameRect.FromCentre(556, 1010, 560, 72)), "", Art.TEXT_CAPTION, Color.white).wrap = false;
        ScenePage.Icon(root, "ShareNoteIcon", "check", 262, 1010, 32, Color.white);
        root.AddComponent<ShareNote>();
    }

    private static void CardMenu()
    {
        // The scrim reaches 200 pixels past the frame at the sides and 300 at top and bottom, so
        // it still covers the view where that shows more than the frame.
        var root = Prefabs.Node(ResultSceneManager.CARD_MENU, null, new FrameRect(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300));
        Prefabs.AddImage(root, Looks.Scrim);
        root.AddComponent<BoxCollider2D>();
        // The Results prefix is needed: inside this class the bare name CardMenu in an expression
        // means this method, not the component. As a type argument, further down, the bare name
        // does mean the component.
        var ring = Prefabs.Node(Results.CardMenu.PANEL + "Ring", root, new FrameRect(546, 522, 1026, 778));
        Prefabs.AddImage(ring, new Sprite { fill = Color.clear, radius = Art.CARD_RADIUS + 6, border = Color.white, borderWidth = 6 });
        // Ring, panel and tail are built to suit the upper right card, but CardMenu.Open places
        // them anew for whichever card was tapped. The panel's size stays as set here, and Open
        // uses it to align the menu with the card's outer edge.
        var panel = Prefabs.Node(Results.CardMenu.PANEL, root, new FrameRect(540, 806, 1020, 1078));
        Prefabs.AddImage(panel, Sprite.Panel(Art.SURFACE, 36, shadow: 3));
        // the tail points up at the card; the menu places it under the card's middle
        ScenePage.Icon(panel, Results.CardMenu.TAIL, "triangle", 786, 796, 44, Art.SURFACE);
        // The two rows and the line are children of the panel, so they move along when Open shifts
        // it. Rows of 104 at 826 and 954 leave 20 pixels to the panel's top and bottom.
        MenuRow(panel, Results.CardMenu.REPORT_ROW, 826, Results.CardMenu.REPORT_LABEL, ResultPrefabs.ICON_MEGAPHONE, Art.DANGER_DARK, Art.DANGER_SOFT);
        Prefabs.AddImage(Prefabs.Node("CardMenuLine", panel, new FrameRect(580, 941, 980, 943)), Sprite.Panel(Art.LINE, 1));
        MenuRow(panel, Results.CardMenu.BLOCK_ROW, 954, Results.CardMenu.BLOCK_LABEL, ResultPrefabs.ICON_BLOCK, Art.INK, Art.ACCENT_SOFT);
        root.AddComponent<CardMenu>();
    }

    private static void MenuRow(GameObject panel, string name, float top, string label, string icon, Color ink, Color disc)
    {
        // The button's own label stays empty, because the row needs its text left-aligned between
        // an icon disc and a chevron; a separate text node below carries it.
        var row = Prefabs.FlatButton(panel, name, new FrameRect(556, top, 1004, top + 104), "", Art.TEXT_BUTTON);
        row.GetComponent<Image>().sprite = Sprite.Panel(Art.SURFACE, 28);
        ScenePage.IconDisc(row.gameObject, name + "Icon", icon, 614, top + 52, 30, disc, ink);
        Prefabs.AddText(Prefabs.Node(name + "Text", row.gameObject, new FrameRect(664, top, 940, top + 104)), label, 40, ink, TextAnchor.MiddleLeft);
        ScenePage.Icon(row.gameObject, name + "Chevron", "chevron", 966, top + 52, 30, Art.INK3);
    }

    private static void BlockAlert()
    {
        var card = new FrameRect(90, 560, 990, 1360);
        // The scrim is the root and the card only one of its children. Player node, question,
        // plate and buttons are siblings of the card, added after it so that they lie on top.
        var root = Prefabs.Node(ResultSceneManager.USER_BLOCK_ALERT, null, new FrameRect(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300));
        Prefabs.AddImage(root, Looks.Scrim);
        var back = Prefabs.Node("UserBlockAlertCard", root, card);
        Prefabs.AddImage(back, Looks.PopupCard);
        ScenePage.IconDisc(back, "UserBlockAlertIcon", ResultPrefabs.ICON_BLOCK, 540, 656, 52, Art.ACCENT_SOFT, Art.ACCENT_DARK);
        Prefabs.AddText(Prefabs.Node("UserBlockAlertTitle", back, FrameRect.FromCentre(540, 750, 800, 60)), UserBlockAlert.TITLE, Art.TEXT_BUTTON, Art.INK);

        Prefabs.PlayerNode(root, "UserBlockAlertPlayerNode", 250, 800, 580, 140);
        var q = Prefabs.Node("UserBlockAlertQuestion", root, new FrameRect(130, 970, 950, 1076));
        Prefabs.AddText(Prefabs.Node("UserBlockAlertQuestionText", q, FrameRect.FromCentre(540, 1000, 820, 50)), UserBlockAlert.QUESTION, Art.TEXT_BODY_LARGE, Art.INK);
        Prefabs.AddText(Prefabs.Node("UserBlockAlertHint", q, FrameRect.FromCentre(540, 1054, 820, 40)), UserBlockAlert.HINT, 26, Art.INK2);
        ResultPrefabs.NotePlate(root, "UserBlockAlertInfo", 540, 1132, 480, Art.ACCENT_SOFT, Art.ACCENT_DARK, "tick");
        var block = Prefabs.ImageButtonInText(root, "UserBlockAlertBlockBtn", new FrameRect(290, 1200, 790, 1324), ButtonKind.Danger, UserBlockAlert.BLOCK_LABEL);
        ResultPrefabs.LabelIcon(block.gameObject, ResultPrefabs.ICON_BLOCK);
        ResultPrefabs.CloseButton(root, "UserBlockAlertCloseBtn", 970, 580);
        // The popup animator sits on the root, so it acts on scrim and card as one object.
        root.AddComponent(new Animator { controller = Motion.Popup() });
        root.AddComponent<UserBlockAlert>();
    }
}
