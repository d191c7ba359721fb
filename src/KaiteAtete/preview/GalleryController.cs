/*
 * Shows a browsable sample gallery of the UI widgets on four hand-laid pages: buttons and cards,
 * popups and bubbles, banners and icons, forms. Awake builds a pager that outlives the pages, then
 * ShowPage builds the first one; Update turns keys and clicks into a page index and calls ShowPage
 * again, which destroys the old page root and fills a new one. Builders create widgets
 * synchronously, then use After to set a look or start an animation a frame later. Buttons that
 * should answer the mouse go into a shared list, which Update polls and ShowPage empties.
 * Positions are given in frame coordinates, with y growing downwards, even for nodes nested in
 * other nodes.
 */
using System.Collections;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using Samples = KaiteAtete.Preview.GalleryScene.Samples;

namespace KaiteAtete.Preview;

/// <summary>The gallery's pages: each page is built anew when shown, so its animations start over.</summary>
public sealed class GalleryController : Behaviour
{
    /// <summary>
    /// Root of the page on show, null only until the first ShowPage. What belongs to a page hangs
    /// below it, so destroying this one object removes the whole page.
    /// </summary>
    private GameObject? pageRoot;
    /// <summary>
    /// Set in Awake before the first ShowPage, which writes to it without a null check.
    /// </summary>
    private Text pagerText = null!;
    private readonly TouchManager tm = new();
    // the widgets in their up look answer the mouse, so a press can be tried by hand
    private readonly List<Button> live = new();

    /// <summary>
    /// Zero-based index of the page on show; the pager prints it plus one. It changes only in
    /// ShowPage, so it stays in step with pageRoot and the pager text.
    /// </summary>
    public int page { get; private set; }

    /// <summary>
    /// The pager hangs on the controller's own object and not on a page, so it survives page
    /// changes. It has to exist before ShowPage(0), which fills in pagerText. The two arrows are
    /// plain pictures; Update finds clicks on them by position.
    /// </summary>
    protected internal override void Awake()
    {
        var pager = Prefabs.Node("Pager", gameObject, FrameRect.FromCentre(540, 1872, 240, 64));
        Prefabs.AddImage(pager, Sprite.Panel(Art.SURFACE, 32, 1) with { shape = SpriteShape.Pill, border = Art.LINE, borderWidth = 2 });
        pagerText = Prefabs.AddText(pager, "", Art.TEXT_CAPTION, Art.INK2);
        Icon(gameObject, "PagerLeft", Icons.CHEVRON_LEFT, 400, 1872, 40, Art.ACCENT_DARK);
        Icon(gameObject, "PagerRight", Icons.CHEVRON, 680, 1872, 40, Art.ACCENT_DARK);
        ShowPage(0);
    }

    /// <summary>
    /// Touch state is sampled once per frame before the buttons read it, so they all judge the same
    /// sample. Page input comes after that, because ShowPage clears the list being looped over
    /// here.
    /// </summary>
    protected internal override void Update()
    {
        tm.Sample();
        foreach (var b in live)
            if (!b.gameObject.destroyed) b.PlayBtn(tm);
        // Later checks win when several inputs fall in one frame: Left overrides Right or Tab, and
        // a click on the pager overrides the keys.
        var next = page;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Tab)) next = page + 1;
        if (Input.GetKeyDown(Key.Left)) next = page - 1;
        if (Input.GetMouseButtonDown(0))
        {
            // World space has its origin in the middle of the frame with y upwards, while
            // FrameRect counts from the top left with y downwards, hence the half-frame shift and
            // the flipped Y. The hit area spans x 340 to 740 and y 1824 to 1920, larger than the
            // drawn pager so that it takes in both arrows; the half left of 540 goes back, the
            // rest goes forward.
            var w = Camera.main.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
            var p = FrameRect.FromCentre(540, 1872, 400, 96);
            var local = new Vector2(w.X + Art.FRAME_WIDTH / 2, Art.FRAME_HEIGHT / 2 - w.Y);
            if (local.Y >= p.top && local.Y <= p.bottom && local.X >= p.left && local.X <= p.right)
                next = local.X < 540 ? page - 1 : page + 1;
        }
        // The remainder of a negative number is negative in C#, so the count is added and the
        // remainder taken again. With 4 pages, going back from page 0 gives -1, then 3; going on
        // from page 3 gives 4, then 0.
        if (next != page) ShowPage(((next % GalleryScene.PAGE_COUNT) + GalleryScene.PAGE_COUNT) % GalleryScene.PAGE_COUNT);
    }

    /// <summary>Builds a page afresh (its animations start again).</summary>
    public void ShowPage(int index)
    {
        // The index is used as given, since wrapping is Update's job. Calling this with the
        // current index still rebuilds the page, which is what restarts its animations.
        if (pageRoot != null) GameObject.Destroy(pageRoot);
        // The old buttons go with their page, so the list must be emptied before a builder adds
        // the new ones.
        live.Clear();
        page = index;
        pagerText.text = $"{index + 1} / {GalleryScene.PAGE_COUNT}";
        pageRoot = new GameObject("Page" + index, gameObject) { size = new Vector2(Art.FRAME_WIDTH, Art.FRAME_HEIGHT) };
        // A fixed place among the children, so that a rebuilt page takes the same position
        // relative to the pager nodes, which are made only once.
        pageRoot.SetSiblingIndex(1);
        // Any index other than 0, 1 or 2 ends up on the forms page. A further page needs its own
        // case here as well as a higher GalleryScene.PAGE_COUNT.
        switch (index)
        {
            case 0: BuildButtons(pageRoot); break;
            case 1: BuildPopups(pageRoot); break;
            case 2: BuildBanners(pageRoot); break;
            default: BuildForms(pageRoot); break;
        }
    }

    // ---- page 1: buttons, parts, colours, member cards, answer bar ----

    private void BuildButtons(GameObject p)
    {
        Label(p, Samples.HEADING, 60, 44, 1020, 116, Art.TEXT_TITLE, Art.INK, TextAnchor.MiddleLeft);
        Section(p, Samples.BUTTONS, Samples.BUTTONS_NOTE, 140);
        var kinds = new[] { ButtonKind.Primary, ButtonKind.Secondary, ButtonKind.Danger };
        var labels = new[] { Samples.PLAY, Samples.SKIP, Samples.LEAVE };
        var icons = new[] { "play", "skip", "exit" };
        // One row per button kind and one column per state: up, pushed, disabled. Steps of 128 and
        // 272 around a 248 by 104 button leave gaps of 24; row 1, column 2 starts at x 780, y 364.
        for (var row = 0; row < 3; row++)
        {
            var top = 236 + row * 128;
            Label(p, kinds[row].ToString().ToLowerInvariant(), 60, top, 240, top + 104, Art.TEXT_CAPTION, Art.INK, TextAnchor.MiddleLeft);
            for (var col = 0; col < 3; col++)
            {
                var left = 236 + col * 272;
                var rect = new FrameRect(left, top, left + 248, top + 104);
                // The leading spaces move the caption away from the icon, which is 40 wide and
                // centred 62 from the button's left edge.
                var b = Prefabs.ImageButton(p, $"Btn{row}{col}", rect, kinds[row], "   " + labels[row], Art.TEXT_BUTTON);
                var colour = col == 2 ? Art.DISABLED_TEXT : Looks.Label(kinds[row]);
                // The icon and the caption are placed by hand at the height that fits the column's
                // state. The pushed and disabled columns sit lower by BUTTON_SINK, and all are
                // raised by half of BUTTON_LIP.
                var sink = col == 0 ? 0 : Art.BUTTON_SINK;
                Icon(b.gameObject, "Icon", icons[row], left + 62, top + 48 + sink - Art.BUTTON_LIP / 2, 40, colour);
                // Child 2 of an image button is the node with its Text, so this depends on the
                // order in which Prefabs.ImageButton adds its children. The offset is the icon's
                // with the signs turned round, because local y grows upwards.
                var label = b.gameObject.GetChild(2);
                label.localPosition += new Vector3(0, -sink + Art.BUTTON_LIP / 2, 0);
                if (col == 2) label.GetComponent<Text>().color = Art.DISABLED_TEXT;
                // A for loop has one variable for all its turns, and the action runs a frame later
                // when col is already 3. The copy keeps this button's own state.
                var state = col;
                StartCoroutine(After(() => { if (state == 1) b.PushBtn(); else if (state == 2) b.SetEnable(false); }));
                // Only the up column is polled; the other two have to hold the look they were
                // given.
                if (col == 0) live.Add(b);
            }
        }

        // parts: phrase up / pushed, round button, help, check box off / on, chip
        const float partsTop = 640;
        live.Add(Prefabs.HukidashiButton(p, "PhraseUp", new FrameRect(60, partsTop, 260, partsTop + 80), Samples.PHRASE));
        var pushed = Prefabs.HukidashiButton(p, "PhrasePushed", new FrameRect(284, partsTop, 484, partsTop + 80), Samples.PHRASE);
        StartCoroutine(After(pushed.PushBtn));
        var round = Prefabs.Node("RoundBtn", p, FrameRect.FromCentre(560, partsTop + 40, 92, 92));
        Prefabs.AddImage(round, new Sprite { shape = SpriteShape.Circle, fill = Art.SURFACE, border = Art.LINE, borderWidth = 2, shadow = 1 });
        Icon(round, "Eraser", Icons.ERASER, 560, partsTop + 40, 56, Art.INK, Art.PLAYER[1]);
        var help = Prefabs.Node("HelpBtn", p, FrameRect.FromCentre(660, partsTop + 40, 52, 52));
        Prefabs.AddImage(help, new Sprite { shape = SpriteShape.Circle, fill = Art.SURFACE, border = Art.LINE, borderWidth = 2 });
        Prefabs.AddText(help, "?", 32, Art.INK2);
        live.Add(Prefabs.CheckBox(p, "CheckOff", FrameRect.FromCentre(744, partsTop + 40, 56, 56)));
        var on = Prefabs.CheckBox(p, "CheckOn", FrameRect.FromCentre(820, partsTop + 40, 56, 56));
        // The check mark is set a frame late through Change, after the box has started. CheckOn
        // stays out of the live list, so the mouse cannot untick the sample, while CheckOff can be
        // tried.
        StartCoroutine(After(() => on.Change(true)));
        var chip = Prefabs.Node("Chip", p, FrameRect.FromCentre(950, partsTop + 40, 140, 48));
        Prefabs.AddImage(chip, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT });
        Prefabs.AddText(chip, Samples.CHIP, Art.TEXT_TAG, Art.ACCENT_DARK);

        // player colours with their marks
        Section(p, Samples.COLOURS, Samples.COLOURS_NOTE, 752);
        for (var i = 0; i < 4; i++)
        {
            var x = 165 + i * 250;
            var badge = Prefabs.Node("Badge" + i, p, FrameRect.FromCentre(x, 900, 132, 132));
            Prefabs.AddImage(badge, Looks.Badge(i));
            Label(p, Samples.COLOUR_NAMES[i], x - 120, 976, x + 120, 1020, Art.TEXT_BODY_LARGE, Art.INK);
            // Keeps the first seven characters, enough for a hash sign and six digits. The range
            // throws if ToHex returns a shorter string.
            Label(p, Art.PLAYER[i].ToHex()[..7], x - 120, 1020, x + 120, 1056, Art.TEXT_TAG, Art.INK2);
        }

        // member cards: the four colours, the host's crown, a greyed card and the empty slot
        Section(p, Samples.MEMBERS, "PlayerNode", 1076);
        // Two by two: i % 2 picks the column and i < 2 the upper row, so i = 3 lands at x 548, y
        // 1356. The delayed Show needs idx, a copy per turn, because i has moved on by then.
        for (var i = 0; i < 4; i++)
        {
            var left = i % 2 == 0 ? 60f : 548f;
            var top = i < 2 ? 1168f : 1356f;
            var node = Prefabs.PlayerNode(p, "PlayerNode" + (i + 1), left, top);
            var idx = i;
            StartCoroutine(After(() => node.Show(idx, Samples.MEMBER_NAMES[idx])));
            if (i == 0)
            {
                // Crown and host tag are children of the card but are still placed in frame
                // coordinates, so they are offset from the card's left and top.
                Icon(node.gameObject, "Crown", Icons.CROWN, left + 410, top + 62, 60, Art.GOLD);
                Label(node.gameObject, Samples.HOST, left + 370, top + 96, left + 450, top + 130, Art.TEXT_TAG, Art.ACCENT_DARK);
            }
            if (i == 2) StartCoroutine(After(() => node.GrayOut(true)));
        }
        var empty = Prefabs.Node("EmptySlot", p, new FrameRect(60, 1548, 528, 1720));
        Prefabs.AddImage(empty, new Sprite { fill = Art.PAPER, radius = Art.CARD_RADIUS, border = Art.INK3, borderWidth = 3, dashed = true });
        Icon(empty, "Icon", Icons.PERSON_PLUS, 150, 1634, 72, Art.INK3);
        Label(empty, Samples.WAITING, 210, 1548, 528, 1720, Art.TEXT_BUTTON - 8, Art.INK3, TextAnchor.MiddleLeft);

        // the answer bar, idle and typing
        AnswerBar(p, "AnswerIdle", 1556, focused: false);
        AnswerBar(p, "AnswerTyping", 1692, focused: true);
    }

    /// <summary>
    /// Builds an answer bar 112 high in the right-hand column. The focused flag changes both the
    /// drawn border and the behaviour: only the focused bar gets text and is activated a frame
    /// later, while the idle one keeps its placeholder.
    /// </summary>
    private void AnswerBar(GameObject p, string name, float top, bool focused)
    {
        var rect = new FrameRect(552, top, 1020, top + 112);
        var bar = Prefabs.Node(name, p, rect);
        Prefabs.AddImage(bar, new Sprite
        {
            shape = SpriteShape.Pill,
            fill = Art.SURFACE,
            border = focused ? Art.ACCENT : Art.FIELD_BORDER,
            borderWidth = focused ? Art.FOCUS_RING : Art.FIELD_BORDER_WIDTH,
            shadow = focused ? 0 : 1,
        });
        bar.AddComponent<BoxCollider2D>();
        var textGo = Prefabs.Node(name + "Text", bar, new FrameRect(600, top, 860, top + 112));
        var text = Prefabs.AddText(textGo, "", Art.TEXT_BUTTON, Art.INK, TextAnchor.MiddleLeft);
        text.wrap = false;
        var ph = Prefabs.AddText(Prefabs.Node(name + "Placeholder", bar, new FrameRect(600, top, 880, top + 112)),
            Samples.ANSWER_PLACEHOLDER, 30, Art.INK3, TextAnchor.MiddleLeft);
        ph.wrap = false;
        var field = bar.AddComponent<InputField>();
        // The field works on text nodes made beforehand, so both have to be handed to it. Wrapping
        // is off on both to keep them on one line.
        field.textComponent = text;
        field.placeholder = ph;
        field.kanaInput = true;
        field.characterLimit = 10;
        var key = Prefabs.ImageButton(bar, name + "Key", new FrameRect(868, top + 12, 1012, top + 100), ButtonKind.Primary, Samples.ANSWER, 30);
        // The same half-lip lift as the buttons at the top of this page, again on the caption in
        // child 2.
        key.gameObject.GetChild(2).localPosition += new Vector3(0, Art.BUTTON_LIP / 2, 0);
        if (focused)
        {
            StartCoroutine(After(() =>
            {
                field.text = Samples.ANSWER_TYPED;
                field.ActivateInputField();
            }));
        }
    }

    // ---- page 2: popups on their scrim, loading, timer, waiting line, bubbles and phrases ----

    private void BuildPopups(GameObject p)
    {
        Section(p, Samples.POPUPS, "Alert / Alert_YN", 40);
        // The order matters: Panel makes the holder, the prefab is laid out in it at full frame
        // size, and only then does Shrink scale the holder with everything in it.
        var alert = Prefabs.Alert(Panel(p, "AlertPanel", new FrameRect(60, 136, 528, 660)));
        var yn = Prefabs.Alert_YN(Panel(p, "AlertYNPanel", new FrameRect(552, 136, 1020, 660)));
        Shrink(alert.gameObject, 0.52f);
        Shrink(yn.gameObject, 0.52f);
        StartCoroutine(After(() =>
        {
            alert.SetText(Samples.ALERT_TEXT);
            alert.Show();
            yn.SetText(Samples.ALERT_YN_TEXT);
            yn.Show();
        }));

        Section(p, Samples.WAIT_SECTION, "Loading / Timer / WaitMsg", 690);
        var loading = Prefabs.Loading(Panel(p, "LoadingPanel", new FrameRect(60, 786, 528, 1196)));
        Shrink(loading.gameObject, 0.9f);
        StartCoroutine(After(loading.Show));
        var timer = Prefabs.Timer(p, "Timer", 700, 930, 80);
        timer.gameObject.GetChild(0).GetComponent<Text>().fontSize = 72;
        StartCoroutine(Countdown(timer));
        var small = Prefabs.Timer(p, "TimerSmall", 900, 930, 54);
        // Runs a single time from 9 and is not started again, unlike the large timer, which
        // Countdown keeps going.
        StartCoroutine(After(() => { small.InitTimer(9); small.StartTimer(); }));
        var wait = Prefabs.WaitMsg(p, "WaitMsg", new FrameRect(552, 1076, 1020, 1176));
        wait.msg.fontSize = 32;
        StartCoroutine(After(() => wait.ShowMsg(2)));

        Section(p, Samples.BUBBLES, "Hukidashi / HukidashiButton", 1226);
        StartCoroutine(Bubbles(p));
        var tray = Prefabs.Node("Tray", p, new FrameRect(60, 1540, 1020, 1820));
        Prefabs.AddImage(tray, Sprite.Panel(Art.PAPER_DEEP, Art.PANEL_RADIUS));
        // Four phrases to a row; i = 5 falls in row 1, column 1, at x 311, y 1684. That one is
        // shown pushed and so stays out of the live list, while the others can be pressed.
        for (var i = 0; i < Samples.PHRASES.Length; i++)
        {
            var col = i % 4;
            var row = i / 4;
            var left = 76 + col * 235;
            var top = 1560 + row * 124;
            var b = Prefabs.HukidashiButton(tray, "Phrase" + i, new FrameRect(left, top, left + 223, top + 84), Samples.PHRASES[i]);
            if (i == 5) StartCoroutine(After(b.PushBtn));
            else live.Add(b);
        }
    }

    private IEnumerator Countdown(Timer timer)
    {
        // Gives the timer a frame to start before it is set. Each lap then waits for toZero, so
        // the loop counts on InitTimer or StartTimer clearing that flag; if it stayed true, the
        // countdown would begin again at every check.
        yield return null;
        while (true)
        {
            timer.InitTimer(Defain.MAX_TIME);
            timer.StartTimer();
            yield return new WaitUntil(() => timer.toZero);
        }
    }

    private IEnumerator Bubbles(GameObject p)
    {
        var n = 0;
        while (true)
        {
            for (var i = 0; i < 3; i++)
            {
                var x = 200 + i * 340;
                // Raising n after each lap moves the texts on by one: the first lap shows texts 0,
                // 1, 2 and the second 1, 2, 3, wrapping at the end of the list.
                var text = Samples.BUBBLE_TEXTS[(i + n) % Samples.BUBBLE_TEXTS.Length];
                // The width follows the text at 40 per character plus 80 for the margins, so five
                // characters give 280.
                var h = Prefabs.Hukidashi(p, "Bubble" + i, FrameRect.FromCentre(x, 1400, 80 + text.Length * 40, 84));
                h.SetText(text);
                yield return new WaitForSeconds(0.35f);
            }
            n++;
            yield return new WaitForSeconds(1.0f);
        }
    }

    // ---- page 3: banners and icons ----

    private void BuildBanners(GameObject p)
    {
        Section(p, Samples.BANNERS, "HideObj / FlatButton", 40);
        StartCoroutine(Banners(p));
        live.Add(Prefabs.FlatButton(p, "FlatUp", new FrameRect(60, 596, 528, 676), Samples.FLAT, Art.TEXT_BODY_LARGE));
        var flat = Prefabs.FlatButton(p, "FlatPushed", new FrameRect(552, 596, 1020, 676), Samples.FLAT, Art.TEXT_BODY_LARGE);
        StartCoroutine(After(flat.PushBtn));
        Section(p, Samples.ICONS, Samples.ICONS_NOTE, 700);
        // the icons scroll in a clipped viewport with its bar in the right margin, as the game's lists do
        var viewport = Prefabs.Node("IconList", p, new FrameRect(60, 796, 1020, 1560));
        // Integer division rounded up, so a part-filled last row still counts: 13 icons give 3
        // rows and a content height of 508.
        var rows = (Icons.Symbols.Count + 5) / 6;
        var contentHeight = rows * 164f + 16;
        var content = Prefabs.Node("IconListContent", viewport, new FrameRect(60, 796, 1020, 796 + contentHeight));
        for (var i = 0; i < Icons.Symbols.Count; i++)
        {
            var col = i % 6;
            var row = i / 6;
            var cx = 130 + col * 160;
            var cy = 870 + row * 164;
            var tile = Prefabs.Node("Tile" + i, content, FrameRect.FromCentre(cx, cy, 116, 116));
            Prefabs.AddImage(tile, new Sprite { fill = Art.SURFACE, radius = 30, border = Art.LINE, borderWidth = 2 });
            var colour = Icons.Symbols[i] switch
            {
                Icons.CROWN or Icons.STAR => Art.GOLD,
                Icons.SOUND_OFF or Icons.VIBE_OFF => Art.INK3,
                _ => Art.INK,
            };
            // The eraser alone is drawn with a second colour; the others pass a clear accent.
            Icon(tile, "Icon", Icons.Symbols[i], cx, cy, 80, colour, Icons.Symbols[i] == Icons.ERASER ? Art.PLAYER[1] : Color.clear);
            Label(content, Icons.Symbols[i], cx - 80, cy + 58, cx + 80, cy + 86, Art.TEXT_TAG - 2, Art.INK2);
        }
        // game cards: as in play, and while the player's connection is made again
        Section(p, Samples.GAME_CARDS, "AnswerPlayer", 1580);
        for (var i = 0; i < 2; i++)
        {
            // Uses the game scene's own card builder, so the sample follows changes made there.
            // The delayed action needs idx because i is shared by the loop; idx * 2 picks member
            // names 0 and 2, and the second card is shown as away.
            var card = Game.GameScene.Card(p, i, 60 + i * 246, 1640);
            var idx = i;
            StartCoroutine(After(() =>
            {
                card.SetNode(Samples.MEMBER_NAMES[idx * 2], idx);
                card.SetPoint(200);
                card.SetAway(idx == 1);
            }));
        }
        // The bar hangs on the page and not in the viewport: it starts at x 1032, past the
        // viewport's edge at 1020, where it would be clipped.
        var bar = Prefabs.Node("IconListBar", p, new FrameRect(1032, 796, 1044, 1560));
        Prefabs.AddImage(bar, new Sprite { shape = SpriteShape.Pill, fill = Art.SCROLL_TRACK });
        var handle = Prefabs.Node("IconListHandle", bar, new FrameRect(1032, 796, 1044, 1000));
        Prefabs.AddImage(handle, new Sprite { shape = SpriteShape.Pill, fill = Art.INK3 });
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.handle = handle;
        viewport.AddComponent(new ScrollView { content = content, verticalScrollbar = scrollbar });
        // the last 60 px of the viewport fade into the paper
        for (var i = 0; i < 6; i++)
        {
            // Six bands of 10 px go from 1/7 to 6/7 opacity downwards. They are children of the
            // page and not of the content, so they stay put while the icons scroll beneath.
            var band = Prefabs.Node("IconListFade" + i, p, new FrameRect(60, 1500 + i * 10, 1020, 1510 + i * 10));
            Prefabs.AddImage(band, Sprite.Panel(Art.PAPER.WithAlpha((i + 1) / 7f), 0));
        }
    }

    /// <summary>
    /// Each lap builds the three banners, shows them a quarter of a second apart, holds them for
    /// 3.5 seconds and destroys them, so the entrance plays again in about four seconds.
    /// </summary>
    private IEnumerator Banners(GameObject p)
    {
        while (true)
        {
            var last = Prefabs.HideObj(p, "LastTurnMsg", new FrameRect(60, 136, 1020, 316), Samples.LAST_TURN, Art.PLAYER[1], Color.white);
            // Child 0 of a HideObj holds its Text; the styling here depends on that order.
            var lastText = last.gameObject.GetChild(0).GetComponent<Text>();
            lastText.outlineColor = Art.PLAYER_DARK[1];
            lastText.outlineWidth = 3;
            Icon(last.gameObject, "StarL", Icons.STAR, 160, 226, 64, Art.GOLD);
            Icon(last.gameObject, "StarR", Icons.STAR, 920, 226, 64, Art.GOLD);
            var turn = Prefabs.HideObj(p, "TernTitle", new FrameRect(60, 340, 528, 560), Samples.TURN, Art.ACCENT, Color.white);
            var turnText = turn.gameObject.GetChild(0).GetComponent<Text>();
            turnText.fontSize = 96;
            turnText.shadowColor = Art.ACCENT_DARK;
            turnText.shadowOffset = new Vector2(0, -6);
            var timeup = Prefabs.HideObj(p, "TimeupMsg", new FrameRect(552, 340, 1020, 560), Samples.TIME_UP, Art.PAPER_DEEP, Art.INK);
            var timeupText = timeup.gameObject.GetChild(0).GetComponent<Text>();
            timeupText.outlineColor = Color.white;
            timeupText.outlineWidth = 4;
            // Show must wait a frame, because the banners hide themselves when they start and
            // would undo an earlier call.
            yield return null;
            last.Show();
            yield return new WaitForSeconds(0.25f);
            turn.Show();
            yield return new WaitForSeconds(0.25f);
            timeup.Show();
            yield return new WaitForSeconds(3.5f);
            GameObject.Destroy(last.gameObject);
            GameObject.Destroy(turn.gameObject);
            GameObject.Destroy(timeup.gameObject);
        }
    }

    // ---- page 4: fields, lists, the popup with a field, tabs, switches and the scene header ----

    private void BuildForms(GameObject p)
    {
        // the header a menu scene carries, in its own place at the top
        ScenePage.Header(p, Samples.FORMS);
        Section(p, Samples.FIELDS, Samples.FIELDS_NOTE, 164);
        var kana = Prefabs.TextField(p, "KanaField", new FrameRect(60, 264, 1020, 364), Samples.KANA_PLACEHOLDER, Art.TEXT_BUTTON, kana: true, limit: 10);
        var plain = Prefabs.TextField(p, "PlainField", new FrameRect(60, 384, 528, 484), "", Art.TEXT_BUTTON, limit: 32);
        Prefabs.TextField(p, "EmptyField", new FrameRect(552, 384, 1020, 484), Samples.KANA_PLACEHOLDER, Art.TEXT_BUTTON);
        var multi = Prefabs.TextField(p, "MultiField", new FrameRect(60, 504, 1020, 684), Samples.MULTI_PLACEHOLDER, 36, multiLine: true);
        // The plain fields take their text directly, whereas the kana sample goes in through
        // Commit after the field has been activated. EmptyField is left alone so that its
        // placeholder can be seen.
        StartCoroutine(After(() =>
        {
            plain.text = Samples.PLAIN_TYPED;
            multi.text = Samples.MULTI_TYPED;
            kana.ActivateInputField();
            kana.Commit(Samples.KANA_TYPED);
        }));

        Section(p, Samples.LISTS, Samples.LISTS_NOTE, 714);
        Prefabs.ScrollList(p, "RowList", new FrameRect(60, 810, 508, 1240), 8, 112, Row);
        Prefabs.Pager(p, "Pager", 284, 1300).pageCount = 3;
        // Borrows the lobby scenes' own texts, so the sample changes along with the real popup.
        var popup = Prefabs.InputPopup(Panel(p, "InputPopupPanel", new FrameRect(552, 810, 1020, 1340)), "InputPopup",
            Lobby.SelectModeScene.Texts.WINDOW_TITLE, Lobby.CreateRoomScene.Texts.AIKOTOBA_PLACEHOLDER, Icons.KEY,
            Lobby.SelectModeScene.Texts.WINDOW_JOIN, Samples.POPUP_CANCEL);
        Shrink(popup.gameObject, 0.5f);
        StartCoroutine(After(() => popup.Show()));

        Section(p, Samples.CHOICES, Samples.CHOICES_NOTE, 1370);
        var tabs = Prefabs.TabPair(p, "Tabs", 1466, 1570, ("MonthTab", Results.RankingManager.MONTH_TAB, Icons.CALENDAR),
            ("TotalTab", Results.RankingManager.TOTAL_LABEL, Icons.TROPHY));
        // Child 1 must carry a Button. Only this tab is polled for presses.
        live.Add(tabs.gameObject.GetChild(1).GetComponent<Button>());
        SwitchRow(p, "SoundSwitch", Settings.SettingScene.SOUND_LABEL, 60, true);
        SwitchRow(p, "VibrationSwitch", Settings.SettingScene.VIBRATION_LABEL, 552, false);
    }

    /// <summary>
    /// Callback for Prefabs.ScrollList, which supplies the content node, a zero-based index and the
    /// row's rectangle; the printed numbers start at 1.
    /// </summary>
    private static void Row(GameObject content, int i, FrameRect rect)
    {
        var row = Prefabs.Node("Row" + i, content, rect);
        Prefabs.AddImage(row, Looks.Card with { radius = 28 });
        Label(row, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rect.left + 16, rect.top, rect.left + 80, rect.bottom, 38, Art.INK2);
        Label(row, Samples.ROW + (i + 1), rect.left + 96, rect.top, rect.right - 24, rect.bottom, 38, Art.INK, TextAnchor.MiddleLeft).wrap = false;
    }

    /// <summary>
    /// The tile is 468 wide, so lefts of 60 and 552 fill both columns with a gap of 24. The switch
    /// is centred on the tile's height, at y 1660, and joins the live list so it can be flipped by
    /// hand.
    /// </summary>
    private void SwitchRow(GameObject p, string name, string label, float left, bool on)
    {
        var tile = Prefabs.Node(name + "Tile", p, new FrameRect(left, 1600, left + 468, 1720));
        Prefabs.AddImage(tile, Looks.Card with { radius = 36 });
        Label(tile, label, left + 28, 1600, left + 320, 1720, Art.TEXT_BODY, Art.INK, TextAnchor.MiddleLeft).wrap = false;
        live.Add(Prefabs.Switch(tile, name, left + 396, 1660, on));
    }

    // ---- helpers ----

    /// <summary>Runs an action once the widgets built with it have woken and started (they hide themselves on start).</summary>
    private static IEnumerator After(Action action)
    {
        // Without this yield the action would run at once, and a widget's own start would then
        // hide what it had just shown.
        yield return null;
        action();
    }

    /// <summary>A clipped, scaled window onto a full-frame widget (the popups), the scrim drawn as the rounded window itself.</summary>
    private static GameObject Panel(GameObject p, string name, FrameRect rect)
    {
        var frame = Prefabs.Node(name, p, rect);
        Prefabs.AddImage(frame, Looks.Scrim with { radius = Art.PANEL_RADIUS });
        // Cuts off whatever part of the scaled widget reaches beyond the panel.
        frame.AddComponent<RectMask>();
        // the widget is built at full size around the frame's centre, then the holder shrinks and moves it
        var inner = new GameObject(name + "Inner", frame) { position = Vector3.Zero };
        return inner;
    }

    /// <summary>Shrinks a full-frame prefab built inside a panel onto the panel's centre.</summary>
    private static void Shrink(GameObject widget, float scale)
    {
        // the widget's own scrim would fill the square clip into the panel's rounded corners
        widget.GetComponent<Image>().enabled = false;
        // The parent must be the holder made by Panel, since it is the holder that gets moved and
        // scaled. Panel left it at the world origin so that full-frame coordinates fit; a local
        // position of zero now brings it to the panel's centre.
        var holder = widget.parent!;
        holder.localPosition = Vector3.Zero;
        holder.localScale = new Vector3(scale, scale, 1);
    }

    private static void Section(GameObject p, string title, string note, float top)
    {
        var t = Label(p, title, 60, top, 1020, top + 64, 44, Art.INK, TextAnchor.MiddleLeft);
        t.wrap = false;
        // Despite its name this is the x where the note starts: the title's left edge of 60, an
        // estimated 46 per character, and a gap of 24. A four-character title puts the note at
        // 268.
        var width = title.Length * 46 + 84;
        Label(p, note, width, top + 8, 1020, top + 64, Art.TEXT_TAG, Art.INK2, TextAnchor.MiddleLeft).wrap = false;
        var line = Prefabs.Node(title + "Line", p, new FrameRect(60, top + 76, 1020, top + 79));
        Prefabs.AddImage(line, Sprite.Panel(Art.LINE, 1));
    }

    /// <summary>
    /// Returns the Text so that callers can switch off wrapping for lines that must not break.
    /// </summary>
    private static Text Label(GameObject p, string text, float l, float t, float r, float b, float size, Color colour,
                              TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var go = Prefabs.Node("Label", p, new FrameRect(l, t, r, b));
        return Prefabs.AddText(go, text, size, colour, anchor);
    }

    /// <summary>
    /// The centre is in frame coordinates whatever the parent is. Leaving out the accent gives a
    /// clear one, so just the main colour shows.
    /// </summary>
    private static void Icon(GameObject p, string name, string icon, float cx, float cy, float size, Color colour, Color? accent = null)
    {
        var go = Prefabs.Node(name, p, FrameRect.FromCentre(cx, cy, size, size));
        Prefabs.AddImage(go, Sprite.Icon(icon, colour) with { accent = accent ?? Color.clear });
    }

}
