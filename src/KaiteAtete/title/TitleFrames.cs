using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Title;

/// <summary>
/// Layouts of the title's three frames. Each is a full-frame scrim whose children sit at the indices its behaviour
/// reads; the behaviour is added last, so it finds its parts when it wakes.
/// </summary>
public static class TitleFrames
{
    private static readonly FrameRect ScrimRect = new(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300);

    // the design's 30 and 32 px type
    private const float TERMS_BODY = 30;
    private const float TERMS_HEADING = 32;
    /// <summary>Line step of the terms as a multiple of their size, a little airier than the design's 1.45 for reading.</summary>
    private const float TERMS_LINE = 1.55f;
    private const float TERMS_LEFT = 140;
    private const float TERMS_RIGHT = 930;

    /// <summary>Terms of use: card (child 0), the scrolling terms (1), agree (2), do not agree (3).</summary>
    public static KiyakuFrame Kiyaku(GameObject? parent, string name = "KiyakuFrame")
    {
        var root = Scrim(name, parent);
        var card = Card(root, name + "Card", new FrameRect(60, 150, 1020, 1754), 246, "document");
        Label(card, name + "Title", KiyakuFrame.TITLE, 540, 340, 46, Art.INK);
        Label(card, name + "Lead", KiyakuFrame.LEAD, 540, 398, 25, Art.INK2);
        Label(card, name + "Note", KiyakuFrame.NOTE, 540, 1532, 24, Art.INK2);

        var viewRect = new FrameRect(100, 442, 980, 1482);
        var view = Prefabs.Node(name + "Terms", root, viewRect);
        Prefabs.AddImage(view, Sprite.Panel(Art.PAPER_DEEP, 32));
        var content = TermsContent(view, name + "TermsContent", viewRect);
        // the last lines fade into the plate, so it reads as more to scroll
        const float fade = 100;
        for (var i = 0; i < 10; i++)
        {
            var band = Prefabs.Node(name + "Fade" + i, view, new FrameRect(100, viewRect.bottom - fade + i * 10, 980, viewRect.bottom - fade + (i + 1) * 10));
            Prefabs.AddImage(band, Sprite.Panel(Art.PAPER_DEEP.WithAlpha((i + 1) / 11f), 0));
        }
        var scrollbar = ScenePage.ScrollBar(view, new FrameRect(948, 466, 960, 1458), name + "ScrollBar");
        view.AddComponent(new ScrollView { content = content, verticalScrollbar = scrollbar });

        var agree = Prefabs.ImageButton(root, name + "AgreeBtn", new FrameRect(560, 1578, 980, 1710), ButtonKind.Primary, "  " + KiyakuFrame.AGREE, Art.TEXT_BUTTON_LARGE);
        ScenePage.Icon(agree.gameObject.GetChild(2), name + "AgreeTick", "check", 668, 1640, 44, Color.white);
        Prefabs.ImageButton(root, name + "NotAgreeBtn", new FrameRect(100, 1578, 520, 1710), ButtonKind.Secondary, KiyakuFrame.NOT_AGREE, Art.TEXT_BUTTON_LARGE);

        root.AddComponent(new Animator { controller = Motion.Popup(Motion.ON_HIDE) });
        return root.AddComponent<KiyakuFrame>();
    }

    /// <summary>Name entry: card (child 0), the field inside child 1, OK (2), the error line "ErrorText" (3).</summary>
    public static PlayerNameInputFrame PlayerNameInput(GameObject? parent, string name = "PlayerNameInputFrame")
    {
        var root = Scrim(name, parent);
        var card = Card(root, name + "Card", new FrameRect(90, 610, 990, 1330), 710, "person");
        Label(card, name + "Title", PlayerNameInputFrame.TITLE, 540, 806, 40, Art.INK);
        Label(card, name + "Lead", PlayerNameInputFrame.LEAD, 540, 860, 24, Art.INK2);

        var holder = new GameObject(name + "FieldHolder", root);
        var fieldRect = new FrameRect(150, 910, 930, 1014);
        var field = Prefabs.Node("PlayerNameField", holder, fieldRect);
        Prefabs.AddImage(field, new Sprite
        {
            shape = SpriteShape.Pill,
            fill = Art.SURFACE,
            border = Art.FIELD_BORDER,
            borderWidth = Art.FIELD_BORDER_WIDTH,
        });
        field.AddComponent<BoxCollider2D>();
        var inset = fieldRect.height * 0.42f;
        var textRect = fieldRect with { left = fieldRect.left + inset, right = fieldRect.right - inset };
        var text = Prefabs.AddText(Prefabs.Node("PlayerNameFieldText", field, textRect), "", Art.TEXT_BUTTON_LARGE, Art.INK, TextAnchor.MiddleLeft);
        text.wrap = false;
        var input = field.AddComponent<InputField>();
        input.textComponent = text;
        input.characterLimit = PlayerNameInputFrame.NAME_LIMIT;

        Prefabs.ImageButton(root, name + "OkBtn", new FrameRect(320, 1162, 760, 1282), ButtonKind.Primary, PlayerNameInputFrame.OK, Art.TEXT_BUTTON_LARGE);

        var error = Prefabs.Node(PlayerNameInputFrame.ERROR_TEXT, root, FrameRect.FromCentre(540, 1084, 640, 60));
        Prefabs.AddImage(error, new Sprite { shape = SpriteShape.Pill, fill = Art.DANGER_SOFT });
        Prefabs.AddText(error, "", 30, Art.DANGER_DARK).wrap = false;
        var mark = Prefabs.Node(PlayerNameInputFrame.ERROR_TEXT + "Mark", error, FrameRect.FromCentre(262, 1084, 34, 34));
        Prefabs.AddImage(mark, Sprite.Disc(Art.DANGER));
        Prefabs.AddText(mark, "!", 22, Color.white);

        root.AddComponent(new Animator { controller = Motion.Popup(Motion.TO_HIDE) });
        return root.AddComponent<PlayerNameInputFrame>();
    }

    /// <summary>Sanction notice: card with the body on its plate (child 0), close (1), heading (2).</summary>
    public static SuspensionAlert Suspension(GameObject? parent, string name = "SuspensionAlert")
    {
        var root = Scrim(name, parent);
        var card = Prefabs.Node(name + "Card", root, new FrameRect(90, 524, 990, 1396));
        Prefabs.AddImage(card, Looks.PopupCard);
        var plate = Prefabs.Node(name + "Plate", card, new FrameRect(130, 774, 950, 1188));
        Prefabs.AddImage(plate, Sprite.Panel(Art.PAPER_DEEP, 28));
        var body = Prefabs.AddText(Prefabs.Node(name + "Message", plate, new FrameRect(160, 798, 924, 1176)), "", 30, Art.INK, TextAnchor.UpperLeft);
        // the design's 1.55 line step of 30 px type
        body.lineSpacing = 1.55f;

        Prefabs.ImageButton(root, name + "CloseBtn", new FrameRect(320, 1226, 760, 1346), ButtonKind.Primary, Alert.CLOSE_LABEL, Art.TEXT_BUTTON);
        Prefabs.AddText(Prefabs.Node(name + "Title", root, FrameRect.FromCentre(540, 722, 900, 80)), "", 46, Art.DANGER_DARK).wrap = false;
        var disc = Prefabs.Node(name + "Icon", root, FrameRect.FromCentre(540, 620, 100, 100));
        Prefabs.AddImage(disc, Sprite.Disc(Art.DANGER_SOFT));
        ScenePage.Icon(disc, name + "IconMark", "warning", 540, 618, 64, Art.DANGER);

        root.AddComponent(new Animator { controller = Motion.Popup(Motion.ON_HIDE) });
        return root.AddComponent<SuspensionAlert>();
    }

    // ---- parts ----

    private static GameObject Scrim(string name, GameObject? parent)
    {
        var root = Prefabs.Node(name, parent, ScrimRect);
        Prefabs.AddImage(root, Looks.Scrim);
        return root;
    }

    /// <summary>A popup card with its icon in an accent disc near the top.</summary>
    private static GameObject Card(GameObject root, string name, FrameRect rect, float iconY, string icon)
    {
        var card = Prefabs.Node(name, root, rect);
        Prefabs.AddImage(card, Looks.PopupCard);
        var disc = Prefabs.Node(name + "Icon", card, FrameRect.FromCentre(540, iconY, 100, 100));
        Prefabs.AddImage(disc, Sprite.Disc(Art.ACCENT_SOFT));
        ScenePage.Icon(disc, name + "IconMark", icon, 540, iconY, 56, Art.ACCENT_DARK);
        return card;
    }

    private static void Label(GameObject parent, string name, string text, float cx, float cy, float size, Color colour) =>
        Prefabs.AddText(Prefabs.Node(name, parent, FrameRect.FromCentre(cx, cy, 880, size * 1.5f)), text, size, colour).wrap = false;

    /// <summary>The headed sections of the terms, stacked from the plate's top; the content is as tall as they are.</summary>
    private static GameObject TermsContent(GameObject view, string name, FrameRect viewRect)
    {
        var blocks = new List<(string text, float size, Color colour, float top, float height)>();
        var y = viewRect.top + 32;
        foreach (var (heading, bodyText) in KiyakuFrame.TERMS)
        {
            var h = TERMS_HEADING * TERMS_LINE;
            blocks.Add((heading, TERMS_HEADING, Art.ACCENT_DARK, y, h));
            y += h;
            // broken into lines here, at the plate's width in full-width characters, so their height is known without measuring glyphs
            var body = Reflow(bodyText, (int)((TERMS_RIGHT - TERMS_LEFT) / TERMS_BODY) - 1);
            var b = body.Split('\n').Length * TERMS_BODY * TERMS_LINE;
            blocks.Add((body, TERMS_BODY, Art.INK, y, b));
            y += b + 28;
        }
        var content = Prefabs.Node(name, view, new FrameRect(viewRect.left, viewRect.top, viewRect.right, y + 40));
        var n = 0;
        foreach (var (text, size, colour, top, height) in blocks)
        {
            var t = Prefabs.AddText(Prefabs.Node(name + "Block" + n++, content, new FrameRect(TERMS_LEFT, top, TERMS_RIGHT, top + height)),
                text, size, colour, TextAnchor.UpperLeft);
            t.lineSpacing = TERMS_LINE;
            t.wrap = false;
        }
        return content;
    }

    /// <summary>
    /// Breaks the terms into lines of <paramref name="perLine"/> characters. The text's own line ends mark where its
    /// items start ("・"), a line opening with "　" goes on with the item above, and an item's next lines are indented
    /// by one; closing punctuation never opens a line but stays at the end of the one before.
    /// </summary>
    public static string Reflow(string text, int perLine)
    {
        var items = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            if (items.Count > 0 && !line.StartsWith('・')) items[^1] += line.TrimStart('　');
            else items.Add(line);
        }
        var lines = new List<string>();
        foreach (var item in items)
        {
            var bullet = item.StartsWith('・');
            var chars = new List<string>();
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(item);
            while (e.MoveNext()) chars.Add(e.GetTextElement());
            var i = 0;
            do
            {
                var indent = bullet && i > 0 ? "　" : "";
                var n = Math.Min(perLine - indent.Length, chars.Count - i);
                // a lone last character goes down with the one before it
                if (chars.Count - (i + n) == 1 && n > 2) n--;
                while (i + n < chars.Count && "、。，．）」』】！？ー".Contains(chars[i + n], StringComparison.Ordinal)) n++;
                lines.Add(indent + string.Concat(chars.GetRange(i, n)));
                i += n;
            }
            while (i < chars.Count);
        }
        return string.Join("\n", lines);
    }
}
