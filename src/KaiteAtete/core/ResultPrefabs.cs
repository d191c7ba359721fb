using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Ready layouts of the reporting and blocking widgets, for any scene to place (the result scene, the game scene).
/// Rectangles are design-frame pixels; each builder adds its behaviour last, so the behaviour finds its parts.
/// </summary>
public static class ResultPrefabs
{
    public const string ICON_MEGAPHONE = "megaphone";
    public const string ICON_BLOCK = "block";

    /// <summary>How wide a kana or kanji draws, as a share of the font size: one em.</summary>
    internal const float GLYPH_WIDTH = 1f;

    private const float PLATE_MARK_ROOM = 64;

    private static readonly FrameRect ScrimRect = new(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300);

    /// <summary>The report window on its scrim: card (child 0), then send, close, badge, reason field, error line.</summary>
    public static ReportWindow ReportWindow(GameObject? parent, string name = "ReportWindow")
    {
        var card = new FrameRect(90, 470, 990, 1450);
        var root = Prefabs.Node(name, parent, ScrimRect);
        Prefabs.AddImage(root, Looks.Scrim);
        var back = Prefabs.Node(name + "Card", root, card);
        Prefabs.AddImage(back, Looks.PopupCard);
        ScenePage.IconDisc(back, name + "Icon", ICON_MEGAPHONE, 540, 566, 52, Art.DANGER_SOFT, Art.DANGER);
        Prefabs.AddText(Prefabs.Node(name + "Title", back, FrameRect.FromCentre(540, 660, 800, 60)), Core.ReportWindow.TITLE, Art.TEXT_BUTTON, Art.INK);
        Prefabs.AddText(Prefabs.Node(name + "ReasonLabel", back, new FrameRect(150, 880, 930, 924)), Core.ReportWindow.REASON_LABEL,
            Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);

        var send = Prefabs.ImageButtonInText(root, name + "ReportBtn", new FrameRect(290, 1280, 790, 1404), ButtonKind.Danger, Core.ReportWindow.REPORT_LABEL);
        LabelIcon(send.gameObject, ICON_MEGAPHONE);
        CloseButton(root, name + "CloseBtn", 970, 490);
        Prefabs.PlayerNode(root, name + "PlayerNode", 250, 710, 580, 140);
        var holder = Prefabs.Node(name + "Reason", root, new FrameRect(150, 936, 930, 1136));
        var field = TextField(holder, name + "ReasonField", new FrameRect(150, 936, 930, 1136), Core.ReportWindow.REASON_PLACEHOLDER, Art.TEXT_BODY, multiLine: true);
        field.characterLimit = Core.ReportWindow.REASON_LIMIT;
        ErrorLine(root, name + "ErrorText", 540, 1200, 620);

        root.AddComponent(new Animator { controller = Motion.Popup() });
        return root.AddComponent<Core.ReportWindow>();
    }

    // ---- parts ----

    /// <summary>The round "×" in a popup's corner: up picture (child 0), pushed picture (child 1), the cross (child 2).</summary>
    public static ImageButton CloseButton(GameObject parent, string name, float x, float y, float radius = 34)
    {
        var rect = FrameRect.FromCentre(x, y, 2 * radius, 2 * radius);
        var root = Prefabs.Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        Prefabs.AddImage(Prefabs.Node(name + "Up", root, rect), new Sprite { shape = SpriteShape.Circle, fill = Art.SURFACE, border = Art.LINE, borderWidth = Art.BORDER, shadow = 1 });
        Prefabs.AddImage(Prefabs.Node(name + "Pushed", root, rect), new Sprite { shape = SpriteShape.Circle, fill = Art.SECONDARY_PUSHED, border = Art.LINE, borderWidth = Art.BORDER }, enabled: false);
        Prefabs.AddText(Prefabs.Node(name + "Cross", root, rect), "×", 40, Art.INK);
        return root.AddComponent<ImageButton>();
    }

    /// <summary>A text field in a white box: the field is the box, its text and placeholder are children.</summary>
    public static InputField TextField(GameObject parent, string name, FrameRect rect, string placeholder, float fontSize, bool multiLine = false) =>
        Prefabs.TextField(parent, name, rect, placeholder, fontSize, multiLine);

    /// <summary>The error line: a danger plate with a "!" disc; the text is the object's own.</summary>
    public static Text ErrorLine(GameObject parent, string name, float x, float y, float width)
    {
        var rect = FrameRect.FromCentre(x, y, width, 56);
        var go = Prefabs.Node(name, parent, rect);
        Prefabs.AddImage(go, Sprite.Panel(Art.DANGER_SOFT, 28));
        var text = Prefabs.AddText(go, "", 30, Art.DANGER_DARK);
        var mark = Prefabs.Node(name + "Mark", go, FrameRect.FromCentre(rect.left + 40, y, 34, 34));
        Prefabs.AddImage(mark, Sprite.Disc(Art.DANGER));
        Prefabs.AddText(mark, "!", 26, Color.white);
        return text;
    }

    /// <summary>Fits an error line or note plate (the text's object) around its text, the mark at its left end.</summary>
    public static void FitPlate(Text text)
    {
        var plate = text.gameObject;
        var width = text.text.Split('\n').Max(l => l.Length) * text.fontSize * GLYPH_WIDTH + 2 * PLATE_MARK_ROOM;
        var centre = plate.position;
        plate.size = new Vector2(width, plate.size.Y);
        if (plate.childCount > 0)
        {
            var mark = plate.GetChild(0);
            mark.position = new Vector3(centre.X - width / 2 + 36, centre.Y, 0);
        }
    }

    /// <summary>A note plate with a tick, for result lines.</summary>
    public static Text NotePlate(GameObject parent, string name, float x, float y, float width, Color fill, Color ink, string icon)
    {
        var rect = FrameRect.FromCentre(x, y, width, 56);
        var go = Prefabs.Node(name, parent, rect);
        Prefabs.AddImage(go, Sprite.Panel(fill, 28));
        var text = Prefabs.AddText(go, "", 30, ink);
        Prefabs.AddImage(Prefabs.Node(name + "Icon", go, FrameRect.FromCentre(rect.left + 40, y, 34, 34)), Sprite.Icon(icon, ink));
        return text;
    }

    /// <summary>Puts an icon left of a button's label and moves the label over, so icon and label sit centred together.</summary>
    public static void LabelIcon(GameObject button, string icon, float size = 40, Color? colour = null)
    {
        var texts = button.GetComponentsInChildren<Text>().ToList();
        if (texts.Count == 0) return;
        var label = texts[0];
        var gap = label.fontSize * 0.3f;
        var width = label.text.Length * label.fontSize * GLYPH_WIDTH;
        var shift = (size + gap) / 2;
        foreach (var t in texts) t.gameObject.localPosition += new Vector3(shift, 0, 0);
        var centre = button.position;
        var go = new GameObject(button.name + "Icon", button) { size = new Vector2(size, size) };
        go.position = new Vector3(centre.X - (width + size + gap) / 2 + size / 2, label.gameObject.position.Y, 0);
        Prefabs.AddImage(go, Sprite.Icon(icon, colour ?? Color.white));
    }
}
