using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>
/// "04_Game": the topic header with the countdown, the four player cards with the writer's pen, the sketchbook
/// with its canvas, the tool row (eraser, skip, done, or the guess bar), the phrase tray, and the banners and
/// windows of a turn over it all. Nothing with a collider lies over the canvas, so the pen's ray meets it first.
/// </summary>
public static class GameScene
{
    public const string NAME = Defain.GMAE_SCENE;

    public const string WRITER_CAPTION = "あなたのお題";
    public const string ERASER_LABEL = "ぜんぶけす";
    public const string ANSWER_PLACEHOLDER = "ひらがなで こたえてね";
    public const string ANSWER_LABEL = "こたえる";
    public const string ODAI_CHIP = "お題";
    public const string LAST_TURN = "ラストターン！";
    public const string WAITING_PLAYERS = "みんなの じゅんびを まっています…";
    public const string ANSWER_FIELD = "InputField";
    public const string ANSWER_RING = "AnswerRing";
    public const string TURN_CHIP = "CanvasTurnText";

    /// <summary>The canvas plane sits one unit off the interface plane, so no canvas point ever equals the no-point vector.</summary>
    public const float CANVAS_DEPTH = 1f;

    /// <summary>The drawable canvas in frame pixels; the band above it keeps the turn label out of the capture.</summary>
    public static readonly FrameRect CanvasRect = new(60, 508, 1020, 1432);

    // speech bubbles grow with their text
    public const float BUBBLE_MIN_WIDTH = 120;
    public const float BUBBLE_PADDING = 64;
    public const float BUBBLE_CHAR_WIDTH = 36;

    private static readonly FrameRect ScrimRect = new(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300);
    private static readonly float[] CardLeft = [60, 306, 552, 798];
    private const float CARD_TOP = 232;
    private const float CARD_BOTTOM = 424;
    private const float TOOL_TOP = 1456;
    private const float TOOL_BOTTOM = 1568;

    public static void Build()
    {
        var screen = Prefabs.Node("Screen", null, FrameRect.Whole);
        Prefabs.AddImage(screen, Sprite.Panel(Art.PAPER, 0));
        ScenePage.AddDots(screen);

        Header(screen);
        Prefabs.Timer(screen, "Timer", 924, 128);
        var players = Cards(screen);
        Sketchbook(screen);
        // who draws this turn, on the sketchbook's band
        BadgeAndName(screen, "WriterPlayer", 292, 478, 34, Art.TEXT_CAPTION, TextAnchor.MiddleLeft, right: 616);
        Icon(screen, "WriterPlayerPen", Looks.ICON_PENCIL, 254, 478, 28, Art.ACCENT);
        ToolRow(screen);
        PhraseTray(screen);
        var (bubble, circle, points) = Templates(players);
        Banners(screen);
        Popups(screen);

        var shadow = Prefabs.Node("Shadow", screen, ScrimRect);
        Prefabs.AddImage(shadow, Looks.Scrim);
        shadow.AddComponent(new Animator { controller = Motion.ShadowFade() });
        shadow.AddComponent<AnimEndDelete>();

        KeptManagers.Place();
        // last, so that every widget has hidden itself before the controller sets up the first turn
        var controller = new GameObject(nameof(GameSceneManager));
        controller.AddComponent<MessageEndpoint>();
        controller.AddComponent(new GameSceneManager { hukidashi = bubble, circle = circle, addPointText = points });
    }

    // ---- header, cards ----

    private static void Header(GameObject screen)
    {
        var rect = new FrameRect(60, 40, 1020, 200);
        var odai = Prefabs.Node("Odai", screen, rect);
        Prefabs.AddImage(odai, Looks.Card);
        var topicRect = new FrameRect(80, 100, 808, 192);

        var writer = Prefabs.Node("WriterTextSet", odai, rect);
        Prefabs.AddText(Prefabs.Node("Title", writer, topicRect), "", Art.TEXT_TOPIC, Art.INK).wrap = false;
        var caption = Prefabs.Node("WriterCaption", writer, new FrameRect(80, 62, 808, 106));
        Prefabs.AddText(caption, WRITER_CAPTION, Art.TEXT_CAPTION, Art.INK2);
        Icon(caption, "Pencil", Looks.ICON_PENCIL, 444 - 112, 84, 28, Art.ACCENT);

        var answer = Prefabs.Node("AnswerTextSet", odai, rect);
        Prefabs.AddText(Prefabs.Node("AnswerOdai", answer, topicRect), "", Art.TEXT_TITLE, Art.ACCENT).wrap = false;
        Prefabs.AddText(Prefabs.Node("AnswerCaption", answer, new FrameRect(80, 62, 808, 106)), AnswerText.CAPTION, Art.TEXT_CAPTION, Art.INK2);
        answer.AddComponent<AnswerText>();

        Prefabs.AddImage(Prefabs.Node("Divider", odai, new FrameRect(827, 72, 830, 168)), Sprite.Panel(Art.LINE, 1));
    }

    /// <summary>A player's game card (222 × 192) with its top-left corner at (left, top): the game's row, and the gallery's samples.</summary>
    public static AnswerPlayer Card(GameObject parent, int i, float left, float top)
    {
        var dy = top - CARD_TOP;
        var rect = new FrameRect(left, top, left + 222, top + CARD_BOTTOM - CARD_TOP);
        var card = Prefabs.Node("AnswerPlayer" + i, parent, rect);
        var node = Prefabs.Node("AnswerPlayerNode" + i, card, rect);
        Prefabs.AddImage(node, Looks.MemberCard(i));
        var name = Prefabs.AddText(Prefabs.Node("AnswerPlayerName" + i, node, new FrameRect(left + 8, 336 + dy, left + 214, 380 + dy)), "", 30, Art.INK);
        name.wrap = false;
        name.minFontSize = Art.TEXT_NAME_FLOOR;
        Prefabs.AddImage(Prefabs.Node("AnswerPlayerBadge" + i, node, FrameRect.FromCentre(left + 111, 304 + dy, 56, 56)), Looks.Badge(i));
        var pn = node.AddComponent<PlayerNode>();
        pn.images = Enumerable.Range(0, 4).Select(Looks.MemberCard).ToArray();
        pn.badges = Enumerable.Range(0, 4).Select(Looks.Badge).ToArray();
        Prefabs.AddText(Prefabs.Node("AnswerPlayerPoint" + i, card, new FrameRect(left, 378 + dy, left + 222, 414 + dy)), "0P", Art.TEXT_BODY, Art.PLAYER_DARK[i]);
        // over the badge while the player's connection is being made again
        var awayRect = new FrameRect(left + 8, 270 + dy, left + 214, 338 + dy);
        var away = Prefabs.Node("AnswerPlayerAway" + i, card, awayRect);
        Prefabs.AddImage(away, Looks.WaitPill);
        Prefabs.AddText(Prefabs.Node("AnswerPlayerAwayText" + i, away, awayRect), AnswerPlayer.RECONNECTING, 24, Art.INK2).wrap = false;
        away.SetActive(false);
        return card.AddComponent<AnswerPlayer>();
    }

    private static GameObject Cards(GameObject screen)
    {
        var players = Prefabs.Node("Players", screen, new FrameRect(60, CARD_TOP, 1020, CARD_BOTTOM));
        for (var i = 0; i < Defain.MAX_PLAYER; i++) Card(players, i, CardLeft[i], CARD_TOP);
        var icon = Prefabs.Node("WriterIcon", players, FrameRect.FromCentre(CardLeft[0] + 111, CARD_TOP, 72, 72));
        Prefabs.AddImage(icon, new Sprite { shape = SpriteShape.Circle, fill = Art.ACCENT, border = Color.white, borderWidth = 6, shadow = 1 });
        Icon(icon, "WriterIconPencil", Looks.ICON_PENCIL, CardLeft[0] + 111, CARD_TOP, 34, Color.white);
        return players;
    }

    // ---- the sketchbook ----

    /// <summary>The sketchbook card: a band with the turn chip over the drawable "CanvasPlane", its two corner markers, and the pen.</summary>
    public static GameObject Sketchbook(GameObject screen)
    {
        Prefabs.AddImage(Prefabs.Node("Sketchbook", screen, new FrameRect(60, 448, 1020, 1432)), Sprite.Panel(Art.SURFACE, Art.CANVAS_RADIUS, 1));
        // the band runs on under the canvas so that only its top corners show rounded
        var band = Prefabs.Node("Band", screen, new FrameRect(60, 448, 1020, 508 + Art.CANVAS_RADIUS));
        Prefabs.AddImage(band, Sprite.Panel(Art.PAPER_DEEP, Art.CANVAS_RADIUS));
        var chip = Prefabs.Node(TURN_CHIP, band, new FrameRect(80, 457, 230, 499));
        Prefabs.AddImage(chip, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE });
        Prefabs.AddText(chip, "", Art.TEXT_CAPTION, Art.INK2);
        // the spiral's seven rings poke out over the band's top edge at its right, clear of the turn and the writer
        for (var i = 0; i < 7; i++)
        {
            var x = 648 + i * 58;
            var ring = Prefabs.Node("Ring" + i, band, FrameRect.FromCentre(x, 452, 16, 44));
            Prefabs.AddImage(ring, new Sprite { shape = SpriteShape.Pill, fill = Color.clear, border = Art.INK3, borderWidth = 5 });
        }

        var plane = Prefabs.Node(DrawingCanvas.CANVAS_PLANE, screen, CanvasRect);
        plane.localPosition = plane.localPosition with { Z = CANVAS_DEPTH };
        var surface = new PaintableSurface((int)CanvasRect.width, (int)CanvasRect.height, Art.SURFACE, DrawingCanvas.CANVAS_PLANE);
        plane.AddComponent(surface);
        Prefabs.AddImage(plane, Sprite.FromTexture(surface.texture));
        plane.AddComponent<BoxCollider2D>();
        Marker(CaptureFromCamera.ANCHOR_S, screen, CanvasRect.left, CanvasRect.bottom);
        Marker(CaptureFromCamera.ANCHOR_E, screen, CanvasRect.right, CanvasRect.top);
        new GameObject(nameof(DrawingCanvas)).AddComponent(new DrawingCanvas
        {
            brush = new PenSettings { shape = PenShape.Round, size = 13f, color = Art.DRAW_INK, hardness = 0.85f },
        });
        return plane;
    }

    private static void Marker(string name, GameObject parent, float x, float y)
    {
        var go = Prefabs.Node(name, parent, FrameRect.FromCentre(x, y, 0, 0));
        go.localPosition = go.localPosition with { Z = CANVAS_DEPTH };
    }

    // ---- tool row ----

    private static void ToolRow(GameObject screen)
    {
        // the icon and the label as one centred group over the body, above its lip
        var eraser = Prefabs.ImageButton(screen, "Eraser", new FrameRect(60, TOOL_TOP, 336, TOOL_BOTTOM), ButtonKind.Secondary, ERASER_LABEL, 36);
        eraser.gameObject.GetChild(2).localPosition += new Vector3(26, Art.BUTTON_LIP / 2, 0);
        Icon(eraser.gameObject, "EraserIcon", "eraser", 104, 1508, 44, Art.INK, Art.PLAYER[1]);

        DoneButton(screen, "DekitaBtn", new FrameRect(360, TOOL_TOP, 720, TOOL_BOTTOM));
        DoneButton(screen, "DekitaBtnLong", new FrameRect(360, TOOL_TOP, 1020, TOOL_BOTTOM));
        SkipButtonAt(screen, "SkipBtn", new FrameRect(720, TOOL_TOP, 1020, TOOL_BOTTOM));
        SkipButtonAt(screen, "MajiSkipBtn", new FrameRect(744, TOOL_TOP, 1020, TOOL_BOTTOM));
        AnswerBar(screen);

        var wait = Prefabs.Node("WaitAnswerMsg", screen, new FrameRect(60, TOOL_TOP, 1020, TOOL_BOTTOM));
        Prefabs.AddImage(wait, Looks.WaitPill);
        Prefabs.AddText(Prefabs.Node("WaitAnswerCount", wait, new FrameRect(780, TOOL_TOP, 990, TOOL_BOTTOM)), "", Art.TEXT_BUTTON_LARGE, Art.ACCENT_DARK, TextAnchor.MiddleRight);
        Icon(wait, "WaitAnswerClock", Looks.ICON_CLOCK, 124, 1512, 44, Art.INK2);
        Prefabs.AddText(Prefabs.Node("WaitAnswerLabel", wait, new FrameRect(164, TOOL_TOP, 780, TOOL_BOTTOM)), WaitAnswerMsg.LABEL, 34, Art.INK2, TextAnchor.MiddleLeft);
        wait.AddComponent<WaitAnswerMsg>();
    }

    private static void AnswerBar(GameObject screen)
    {
        var rect = new FrameRect(60, TOOL_TOP, 1020, TOOL_BOTTOM);
        var root = Prefabs.Node("AnswerBtn", screen, rect);
        root.AddComponent<BoxCollider2D>();
        var bar = new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.LINE, borderWidth = Art.FIELD_BORDER_WIDTH, shadow = 1 };
        Prefabs.AddImage(Prefabs.Node("AnswerUp", root, rect), bar);
        Prefabs.AddImage(Prefabs.Node("AnswerPushed", root, rect), bar with { fill = Art.SECONDARY_PUSHED }, enabled: false);
        Prefabs.AddImage(Prefabs.Node(ANSWER_RING, root, rect), new Sprite { shape = SpriteShape.Pill, fill = Color.clear, border = Art.ACCENT, borderWidth = Art.FOCUS_RING }, enabled: false);
        Icon(root, "AnswerChat", "chat", 116, 1512, 36, Art.ACCENT);

        var fieldRect = new FrameRect(152, TOOL_TOP + 8, 768, TOOL_BOTTOM - 8);
        var fieldGo = Prefabs.Node(ANSWER_FIELD, root, fieldRect);
        fieldGo.AddComponent<BoxCollider2D>();
        var text = Prefabs.AddText(Prefabs.Node("AnswerFieldText", fieldGo, fieldRect), "", Art.TEXT_BUTTON, Art.INK, TextAnchor.MiddleLeft);
        text.wrap = false;
        var placeholder = Prefabs.AddText(Prefabs.Node("AnswerFieldPlaceholder", fieldGo, fieldRect), ANSWER_PLACEHOLDER, Art.TEXT_BODY_LARGE, Art.INK3, TextAnchor.MiddleLeft);
        placeholder.wrap = false;
        var field = fieldGo.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.kanaInput = true;
        field.characterLimit = GameSceneManager.MAX_SHOWN_TEXT;

        var key = Prefabs.ImageButton(root, "AnswerKey", new FrameRect(776, TOOL_TOP + 8, 1012, TOOL_BOTTOM - 8), ButtonKind.Primary, ANSWER_LABEL, 38);
        key.gameObject.GetChild(2).localPosition += new Vector3(0, Art.BUTTON_LIP / 2, 0);
        root.AddComponent<ImageButton>();
    }

    private static void SkipButtonAt(GameObject screen, string name, FrameRect rect) =>
        TwoLooks(screen, name, rect, ButtonKind.Secondary, (pic, top, on) =>
        {
            var cx = (rect.left + rect.right) / 2;
            Prefabs.AddText(Prefabs.Node(pic.name + "Label", pic, new FrameRect(cx - 60, top + 12, cx + 120, top + 64)), SkipWindow.SKIP_LABEL, 38, Art.INK).enabled = on;
            Prefabs.AddText(Prefabs.Node(pic.name + "Count", pic, new FrameRect(rect.left, top + 62, rect.right, top + 96)), "", 26, Art.INK2).enabled = on;
            Prefabs.AddImage(Prefabs.Node(pic.name + "Icon", pic, FrameRect.FromCentre(cx - 78, top + 38, 56, 56)), Sprite.Icon("skip", Art.INK), enabled: on);
        }).gameObject.AddComponent(new SkipButton { disabledSprite = Looks.ButtonDisabled(rect.height) });

    private static void DoneButton(GameObject screen, string name, FrameRect rect) =>
        TwoLooks(screen, name, rect, ButtonKind.Primary, (pic, top, on) =>
        {
            // "できた！" over "あと60" + "で自動オープン", the count and the rest as one centred line
            var cx = (rect.left + rect.right) / 2;
            var label = Prefabs.AddText(Prefabs.Node(pic.name + "Label", pic, new FrameRect(cx - 170, top + 8, cx + 170, top + 64)), DekitaButton.LABEL, Art.TEXT_BUTTON, Color.white);
            var count = Prefabs.AddText(Prefabs.Node(pic.name + "Count", pic, new FrameRect(cx - 170, top + 62, cx - 40, top + 96)), "", Art.TEXT_TAG, Color.white, TextAnchor.MiddleRight);
            var rest = Prefabs.AddText(Prefabs.Node(pic.name + "Rest", pic, new FrameRect(cx - 40, top + 62, cx + 170, top + 96)), DekitaButton.AUTO_OPEN, Art.TEXT_TAG, Color.white, TextAnchor.MiddleLeft);
            label.enabled = count.enabled = rest.enabled = on;
        }).gameObject.AddComponent(new DekitaButton { disabledSprite = Looks.ButtonDisabled(rect.height) });

    /// <summary>A button of an up picture (child 0) and a pushed picture (child 1), each with its own parts sunk with it.</summary>
    private static BoxCollider2D TwoLooks(GameObject screen, string name, FrameRect rect, ButtonKind kind, Action<GameObject, float, bool> parts)
    {
        var root = Prefabs.Node(name, screen, rect);
        var collider = root.AddComponent<BoxCollider2D>();
        for (var pushed = 0; pushed < 2; pushed++)
        {
            var look = pushed == 0 ? Looks.ButtonUp(kind, rect.height) : Looks.ButtonPushed(kind, rect.height);
            var pic = Prefabs.Node(name + (pushed == 0 ? "Up" : "Pushed"), root, rect);
            Prefabs.AddImage(pic, look, enabled: pushed == 0);
            parts(pic, rect.top + pushed * Art.BUTTON_SINK, pushed == 0);
        }
        return collider;
    }

    private static void PhraseTray(GameObject screen)
    {
        var rect = new FrameRect(60, 1592, 1020, 1888);
        var tray = Prefabs.Node("TwitteView", screen, rect);
        Prefabs.AddImage(tray, Sprite.Panel(Art.PAPER_DEEP, Art.PANEL_RADIUS));
        var viewport = Prefabs.Node("TwitteViewport", tray, rect);
        var content = Prefabs.Node("TwitteContent", viewport, rect);
        for (var i = 0; i < 12; i++)
        {
            var left = 76 + i % 4 * 235;
            var top = 1608 + i / 4 * 92;
            Prefabs.HukidashiButton(content, "HukidashiBtn" + i, new FrameRect(left, top, left + 223, top + 80), "");
        }
    }

    // ---- templates: bubble, circle, points ----

    private static (GameObject bubble, GameObject circle, GameObject points) Templates(GameObject players)
    {
        var bubble = Prefabs.Hukidashi(players, "Hukidashi", FrameRect.FromCentre(540, 200, BUBBLE_MIN_WIDTH, 76));
        bubble.gameObject.SetActive(false);

        var circle = Prefabs.Node("Circle", players, FrameRect.FromCentre(540, 328, 224, 224));
        Prefabs.AddImage(circle, new Sprite { shape = SpriteShape.Circle, fill = Color.clear, border = Color.white, borderWidth = 40 });
        Prefabs.AddImage(Prefabs.Node("CircleRing", circle, FrameRect.FromCentre(540, 328, 212, 212)),
            new Sprite { shape = SpriteShape.Circle, fill = Color.clear, border = Art.CORRECT, borderWidth = 30 });
        circle.AddComponent(new Animator { controller = Motion.CorrectCircle() });
        circle.SetActive(false);

        var points = Prefabs.Node("AddPointText", players, FrameRect.FromCentre(540, 300, 260, 100));
        var text = Prefabs.AddText(points, "+" + GameSceneManager.POINT + "P", 72, Art.GOLD);
        text.outlineColor = Art.INK;
        text.outlineWidth = 4;
        points.AddComponent(new Animator { controller = Motion.PointPop() });
        points.AddComponent<AnimEndDelete>();
        points.SetActive(false);
        return (bubble.gameObject, circle, points);
    }

    // ---- banners ----

    private static void Banners(GameObject screen)
    {
        TurnTitle(screen);
        TurnMessage(screen);
        Correct(screen);
        Timeup(screen, "TimeupMsg", TimeupMsg.TITLE, Looks.ICON_CLOCK, 100);
        Timeup(screen, "WriterExitMsg", TimeupMsg.WRITER_EXIT_TITLE, "exit", 64);

        var last = Prefabs.HideObj(screen, "LastTurnMsg", new FrameRect(60, 850, 1020, 1030), LAST_TURN, Art.PLAYER[1], Color.white);
        var lastText = last.gameObject.GetChild(0).GetComponent<Text>();
        lastText.outlineColor = Art.PLAYER_DARK[1];
        lastText.outlineWidth = 3;
        Icon(last.gameObject, "LastTurnStarL", "star", 160, 940, 64, Art.GOLD);
        Icon(last.gameObject, "LastTurnStarR", "star", 920, 940, 64, Art.GOLD);

        var now = Prefabs.Node("OdaiInputNow", screen, new FrameRect(140, 920, 940, 1020));
        Prefabs.AddImage(now, Looks.WaitPill with { fill = Art.SURFACE });
        Prefabs.AddText(now, WAITING_PLAYERS, Art.TEXT_BODY_LARGE, Art.INK2);
    }

    private static void TurnTitle(GameObject screen)
    {
        var rect = new FrameRect(240, 830, 840, 1070);
        var root = Prefabs.Node("TernTitle", screen, rect);
        Prefabs.AddImage(root, Looks.Banner(Art.ACCENT));
        var one = Prefabs.Node("TurnNum0", root, rect);
        Digit(one, "TurnNum0Digit", 450, "");
        TurnWord(one, "TurnNum0Word", 640);
        var teens = Prefabs.Node("TurnNum1", root, rect);
        Digit(teens, "TurnNum1Tens", 380, "1");
        Digit(teens, "TurnNum1Digit", 500, "");
        TurnWord(teens, "TurnNum1Word", 690);
        var twenty = Prefabs.Node("TurnNum2", root, rect);
        Digit(twenty, "TurnNum2Digits", 440, "20");
        TurnWord(twenty, "TurnNum2Word", 690);
        root.AddComponent(new Animator { controller = Motion.TurnTitle() });
        root.AddComponent<TernTitle>();

        static void Digit(GameObject parent, string name, float cx, string text)
        {
            var t = Prefabs.AddText(Prefabs.Node(name, parent, FrameRect.FromCentre(cx, 950, 260, 220)), text, Art.TEXT_DIGITS, Color.white);
            t.shadowColor = Art.ACCENT_DARK;
            t.shadowOffset = new Vector2(0, -8);
            t.wrap = false;
        }

        static void TurnWord(GameObject parent, string name, float cx)
        {
            var t = Prefabs.AddText(Prefabs.Node(name, parent, FrameRect.FromCentre(cx, 985, 200, 80)), GameSceneManager.TURN_SUFFIX, 60, Color.white);
            t.shadowColor = Art.ACCENT_DARK;
            t.shadowOffset = new Vector2(0, -4);
        }
    }

    private static void TurnMessage(GameObject screen)
    {
        var rect = new FrameRect(120, 790, 960, 1130);
        var root = Prefabs.Node("TernMessage", screen, rect);
        Prefabs.AddImage(root, Looks.Banner(Art.SURFACE));
        BadgeAndName(root, "PlayerNode", 164, 846, 44, 36, TextAnchor.MiddleLeft);
        Prefabs.AddText(Prefabs.Node("WriterText", root, new FrameRect(120, 900, 960, 980)), TernMessage.WRITER_TEXT, 52, Art.INK);
        var odai = Prefabs.Node("TernMsgOdai", root, new FrameRect(400, 1000, 900, 1090));
        Prefabs.AddText(odai, "", Art.TEXT_TOPIC, Art.ACCENT_DARK, TextAnchor.MiddleLeft).wrap = false;
        Chip(odai, "TernMsgOdaiChip", 340, 1045);
        Prefabs.AddText(Prefabs.Node("AnswerText", root, new FrameRect(120, 900, 960, 1090)), TernMessage.ANSWER_TEXT, 52, Art.INK);
        root.AddComponent(new Animator { controller = Motion.Banner() });
        root.AddComponent<TernMessage>();
    }

    private static void Correct(GameObject screen)
    {
        var root = Prefabs.Node("CorrectMsg", screen, new FrameRect(0, 660, Art.FRAME_WIDTH, 1210));
        Prefabs.AddImage(root, Sprite.Panel(Art.SCRIM_LIGHT, 0));
        Prefabs.AddImage(Prefabs.Node("CorrectMsgCard", root, new FrameRect(90, 700, 990, 1170)), Looks.Banner(Art.SURFACE));
        var title = Prefabs.AddText(Prefabs.Node("CorrectMsgTitle", root, new FrameRect(90, 730, 990, 900)), CorrectMsg.TITLE, Art.TEXT_RATE, Art.CORRECT);
        // the design's brush letters: red with a thick dark outline
        title.outlineColor = Art.INK;
        title.outlineWidth = 8;
        BadgeAndName(root, "PlayerNode", 440, 990, 56, Art.TEXT_BUTTON_LARGE, TextAnchor.MiddleLeft, right: 960)
            .AddComponent(new CentredRow());
        var odai = Prefabs.Node("CorrectMsgText", root, new FrameRect(500, 1040, 500 + CorrectMsg.TOPIC_WIDTH, 1140));
        Prefabs.AddText(odai, "", Art.TEXT_TOPIC, Art.ACCENT_DARK, TextAnchor.MiddleLeft).wrap = false;
        Chip(odai, "CorrectMsgChip", 420, 1090);
        Color[] confetti = [Art.PLAYER[0], Art.GOLD, Art.PLAYER[1], Art.PLAYER[2], Art.PLAYER[3], Art.PLAYER[0], Art.PLAYER[2], Art.PLAYER[1]];
        float[][] spots = [[160, 770], [260, 820], [910, 790], [800, 870], [150, 950], [940, 960], [200, 1100], [890, 1100]];
        for (var i = 0; i < spots.Length; i++)
        {
            var r = i % 3 == 0 ? 24 : 14;
            Prefabs.AddImage(Prefabs.Node("Confetti" + i, root, FrameRect.FromCentre(spots[i][0], spots[i][1], r, r)), Sprite.Disc(confetti[i]));
        }
        root.AddComponent(new Animator { controller = Motion.Banner() });
        root.AddComponent<CorrectMsg>();
    }

    private static void Timeup(GameObject screen, string name, string titleText, string icon, float titleSize)
    {
        var rect = new FrameRect(90, 730, 990, 1170);
        var root = Prefabs.Node(name, screen, rect);
        Prefabs.AddImage(root, Looks.Banner(Art.PAPER_DEEP));
        Icon(root, name + "Icon", icon, 540, 810, 72, Art.INK2);
        var title = Prefabs.AddText(Prefabs.Node(name + "Title", root, new FrameRect(90, 850, 990, 1010)), titleText, titleSize, Art.INK);
        title.outlineColor = Color.white;
        title.outlineWidth = 6;
        var odai = Prefabs.Node(TimeupMsg.TEXT_CHILD, root, new FrameRect(500, 1040, 940, 1130));
        Prefabs.AddText(odai, "", Art.TEXT_TOPIC, Art.INK, TextAnchor.MiddleLeft).wrap = false;
        Chip(odai, name + "Chip", 420, 1085);
        root.AddComponent(new Animator { controller = Motion.Banner() });
        root.AddComponent<TimeupMsg>();
    }

    // ---- popups ----

    private static void Popups(GameObject screen)
    {
        var skipScrim = Prefabs.Node("SkipWindowScrim", screen, ScrimRect);
        Prefabs.AddImage(skipScrim, Looks.Scrim);
        var card = new FrameRect(320, 758, 760, 1162);
        var skip = Prefabs.Node("SkipWindow", screen, card);
        Prefabs.AddImage(skip, Looks.PopupCard);
        Prefabs.ImageButtonInText(skip, "SkipWindowSkipBtn", new FrameRect(370, 1036, 710, 1128), ButtonKind.Primary, SkipWindow.SKIP_LABEL, Art.TEXT_BUTTON);
        Prefabs.ImageButton(skip, "SkipWindowCloseBtn", FrameRect.FromCentre(740, 778, 68, 68), ButtonKind.Secondary, "×", 40);
        Icon(skip, "SkipWindowIcon", "skip", 540, 846, 56, Art.ACCENT);
        Prefabs.AddText(Prefabs.Node("SkipWindowQuestion", skip, new FrameRect(320, 900, 760, 960)), SkipWindow.QUESTION, Art.TEXT_BODY_LARGE, Art.INK);
        Prefabs.AddText(Prefabs.Node("SkipWindowCount", skip, new FrameRect(320, 960, 760, 1004)), "", Art.TEXT_CAPTION, Art.INK2);
        skip.AddComponent(new Animator { controller = Motion.Popup() });
        skip.AddComponent(new SkipWindow { scrim = skipScrim });

        var inputScrim = Prefabs.Node("OdaiInputScrim", screen, ScrimRect);
        Prefabs.AddImage(inputScrim, Looks.Scrim);
        var inputCard = new FrameRect(90, 440, 990, 1240);
        var input = Prefabs.Node("OdaiInput", screen, inputCard);
        Prefabs.AddImage(input, Looks.PopupCard);
        Prefabs.AddText(Prefabs.Node("OdaiInputWindowText", input, new FrameRect(110, 592, 970, 732)), "", Art.TEXT_BUTTON_LARGE, Art.INK);
        var timerChip = Prefabs.Node("OdaiInputTimer", input, FrameRect.FromCentre(556, 544, 264, 64));
        Prefabs.AddImage(timerChip, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT });
        Prefabs.AddText(timerChip, "", 34, Art.ACCENT_DARK);
        Icon(timerChip, "OdaiInputClock", Looks.ICON_CLOCK, 454, 544, 32, Art.ACCENT_DARK);
        var fieldRect = new FrameRect(150, 836, 930, 940);
        var holder = Prefabs.Node("OdaiInputFieldHolder", input, fieldRect);
        Prefabs.AddImage(holder, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.ACCENT, borderWidth = Art.FOCUS_RING });
        var fieldGo = Prefabs.Node("OdaiInputField", holder, new FrameRect(190, 836, 900, 940));
        fieldGo.AddComponent<BoxCollider2D>();
        var text = Prefabs.AddText(Prefabs.Node("OdaiInputFieldText", fieldGo, new FrameRect(190, 836, 900, 940)), "", Art.TEXT_BUTTON_LARGE, Art.INK, TextAnchor.MiddleLeft);
        text.wrap = false;
        var field = fieldGo.AddComponent<InputField>();
        field.textComponent = text;
        field.kanaInput = true;
        field.characterLimit = GameSceneManager.MAX_SHOWN_TEXT;
        var error = Prefabs.Node("OdaiInputError", input, FrameRect.FromCentre(540, 1006, 720, 60));
        Prefabs.AddImage(error, new Sprite { shape = SpriteShape.Pill, fill = Art.DANGER_SOFT });
        Prefabs.AddText(error, "", 30, Art.DANGER_DARK);
        var bang = Prefabs.Node("OdaiInputErrorMark", error, FrameRect.FromCentre(214, 1006, 36, 36));
        Prefabs.AddImage(bang, Sprite.Disc(Art.DANGER));
        Prefabs.AddText(bang, "!", 26, Color.white);
        Prefabs.ImageButton(input, "OdaiInputOkBtn", new FrameRect(320, 1074, 760, 1194), ButtonKind.Primary, OdaiInput.OK_LABEL, Art.TEXT_BUTTON_LARGE)
            .gameObject.GetChild(2).localPosition += new Vector3(0, Art.BUTTON_LIP / 2, 0);
        var note = Prefabs.Node("OdaiInputDakuten", input, FrameRect.FromCentre(540, 776, 700, 48));
        Prefabs.AddImage(note, new Sprite { shape = SpriteShape.Pill, fill = Art.PAPER_DEEP });
        Prefabs.AddText(Prefabs.Node("OdaiInputDakutenText", note, FrameRect.FromCentre(556, 776, 660, 48)), OdaiInput.DAKUTEN_NOTE, 26, Art.INK2);
        Icon(note, "OdaiInputDakutenSparkle", Icons.SPARKLE, 222, 776, 30, Art.GOLD);
        var pen = Prefabs.Node("OdaiInputPen", input, FrameRect.FromCentre(540, 440, 104, 104));
        Prefabs.AddImage(pen, new Sprite { shape = SpriteShape.Circle, fill = Art.ACCENT, border = Color.white, borderWidth = 8, shadow = 1 });
        Icon(pen, "OdaiInputPenIcon", Looks.ICON_PENCIL, 540, 440, 48, Color.white);
        input.AddComponent(new Animator { controller = Motion.Popup(Motion.TO_HIDE, Motion.SHOW_ANIM_END) });
        input.AddComponent(new OdaiInput { scrim = inputScrim });

        ResultPrefabs.ReportWindow(screen);
        Prefabs.Alert(screen);
        Prefabs.Loading(screen);
    }

    // ---- small parts ----

    /// <summary>A badge and a name as a member card without its card (the banners' player line); the name ends by <paramref name="right"/>.</summary>
    private static GameObject BadgeAndName(GameObject parent, string name, float badgeX, float cy, float badgeSize, float textSize, TextAnchor anchor, float? right = null)
    {
        var end = right ?? badgeX + 420;
        var rect = new FrameRect(badgeX - badgeSize / 2, cy - badgeSize / 2, end, cy + badgeSize / 2);
        var root = Prefabs.Node(name, parent, rect);
        var none = Sprite.Panel(Color.clear, 0);
        Prefabs.AddImage(root, none);
        var label = Prefabs.AddText(Prefabs.Node(name + "Name", root, new FrameRect(badgeX + badgeSize / 2 + 14, cy - badgeSize, end, cy + badgeSize)), "", textSize, Art.INK, anchor);
        label.wrap = false;
        label.minFontSize = Art.TEXT_NAME_FLOOR * textSize / 30;
        Prefabs.AddImage(Prefabs.Node(name + "Badge", root, FrameRect.FromCentre(badgeX, cy, badgeSize, badgeSize)), Looks.Badge(0));
        var pn = root.AddComponent<PlayerNode>();
        pn.images = [none, none, none, none];
        pn.badges = Enumerable.Range(0, 4).Select(Looks.Badge).ToArray();
        return root;
    }

    /// <summary>The small "お題" chip before a topic.</summary>
    private static void Chip(GameObject parent, string name, float cx, float cy)
    {
        var chip = Prefabs.Node(name, parent, FrameRect.FromCentre(cx, cy, 110, 52));
        Prefabs.AddImage(chip, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT });
        Prefabs.AddText(chip, ODAI_CHIP, Art.TEXT_CAPTION, Art.ACCENT_DARK);
    }

    private static void Icon(GameObject parent, string name, string icon, float cx, float cy, float size, Color colour, Color? accent = null)
    {
        var go = Prefabs.Node(name, parent, FrameRect.FromCentre(cx, cy, size, size));
        Prefabs.AddImage(go, Sprite.Icon(icon, colour) with { accent = accent ?? Color.clear });
    }
}
