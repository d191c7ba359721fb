using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

// Buttons: the raised picture buttons, flat and phrase buttons, the check box, toggle tiles, the switch and the tab pair.
public static partial class Prefabs
{
    /// <summary>Up picture (child 0), pushed picture (child 1) and a label over both (child 2).</summary>
    public static ImageButton ImageButton(GameObject parent, string name, FrameRect rect, ButtonKind kind, string label, float fontSize = LABEL_SIZE)
    {
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        AddImage(Node("Up", root, rect), Looks.ButtonUp(kind, rect.height));
        AddImage(Node("Pushed", root, rect), Looks.ButtonPushed(kind, rect.height), enabled: false);
        AddText(Node("Label", root, rect), label, fontSize, Looks.Label(kind));
        var button = root.AddComponent<ImageButton>();
        button.disabledSprite = Looks.ButtonDisabled(rect.height);
        return button;
    }

    /// <summary>Up and pushed pictures, each with its own text (child 0 of each), so the label can change and sink.</summary>
    public static ImageButtonInText ImageButtonInText(GameObject parent, string name, FrameRect rect, ButtonKind kind, string label, float fontSize = LABEL_SIZE)
    {
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        var up = Node("Up", root, rect);
        AddImage(up, Looks.ButtonUp(kind, rect.height));
        AddText(Node("UpText", up, rect), label, fontSize, Looks.Label(kind));
        var pushed = Node("Pushed", root, rect);
        AddImage(pushed, Looks.ButtonPushed(kind, rect.height), enabled: false);
        var sunk = new FrameRect(rect.left, rect.top + Art.BUTTON_SINK, rect.right, rect.bottom + Art.BUTTON_SINK);
        AddText(Node("PushedText", pushed, sunk), label, fontSize, Looks.Label(kind)).enabled = false;
        var button = root.AddComponent<ImageButtonInText>();
        button.disabledSprite = Looks.ButtonDisabled(rect.height);
        button.disabledTextColor = Art.DISABLED_TEXT;
        return button;
    }

    /// <summary>A flat white pill (tinted while pressed) with an optional label in child 0.</summary>
    public static FlatButton FlatButton(GameObject parent, string name, FrameRect rect, string label = "", float fontSize = Art.TEXT_BODY)
    {
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        AddImage(root, Looks.Phrase(rect.height));
        AddText(Node("Label", root, rect), label, fontSize, Art.INK);
        return root.AddComponent<FlatButton>();
    }

    /// <summary>A phrase button: white pill with a small tail (child 1), its phrase in child 0.</summary>
    public static HukidashiButton HukidashiButton(GameObject parent, string name, FrameRect rect, string phrase, float fontSize = 30)
    {
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        AddImage(root, Looks.Phrase(rect.height));
        AddText(Node("Text", root, rect), phrase, fontSize, Art.INK);
        AddImage(Node("Tail", root, FrameRect.FromCentre(rect.left + 28, rect.bottom + 6, 24, 16)), Looks.PhraseTail);
        return root.AddComponent<HukidashiButton>();
    }

    /// <summary>A square check box: off picture (child 0), on picture (child 1), starting unticked.</summary>
    public static CheckBox CheckBox(GameObject parent, string name, FrameRect rect)
    {
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        AddImage(Node("Off", root, rect), Looks.CheckOff(rect.height));
        AddImage(Node("On", root, rect), Looks.CheckOn(rect.height), enabled: false);
        return root.AddComponent<CheckBox>();
    }

    /// <summary>A toggle tile of the settings; <paramref name="sprites"/> in the slot order of the button class.</summary>
    public static T ToggleButton<T>(GameObject parent, string name, FrameRect rect, Sprite[] sprites, string label) where T : ImageButton, new()
    {
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        AddImage(Node("Up", root, rect), sprites[0]);
        AddImage(Node("Pushed", root, rect), sprites[1], enabled: false);
        var labelRect = new FrameRect(rect.left, rect.top + rect.height * 0.52f, rect.right, rect.top + rect.height * 0.72f);
        AddText(Node("Label", root, labelRect), label, LABEL_SIZE, Art.INK);
        var button = root.AddComponent<T>();
        switch (button)
        {
            case SoundButton s: s.sprites = sprites; break;
            case VibrationButton v: v.sprites = sprites; break;
        }
        return button;
    }

    /// <summary>A round white button (child 0 up, child 1 pushed, child 2 its mark: an icon, or a text); its disabled look greys body and mark.</summary>
    public static ImageButton RoundButton(GameObject parent, string name, float cx, float cy, float r, string icon, Color colour, string mark = "")
    {
        var rect = FrameRect.FromCentre(cx, cy, 2 * r, 2 * r);
        var root = Node(name, parent, rect);
        root.AddComponent<BoxCollider2D>();
        var up = new Sprite { shape = SpriteShape.Circle, fill = Art.SURFACE, border = Art.LINE, borderWidth = Art.BORDER, shadow = 1 };
        AddImage(Node("Up", root, rect), up);
        AddImage(Node("Pushed", root, rect), up with { fill = Art.SECONDARY_PUSHED, shadow = 0 }, enabled: false);
        if (mark != "") AddText(Node("Mark", root, rect), mark, r * 1.2f, colour);
        else AddImage(Node("Mark", root, FrameRect.FromCentre(cx, cy, r * 1.1f, r * 1.1f)), Sprite.Icon(icon, colour));
        var button = root.AddComponent<ImageButton>();
        button.disabledSprite = up with { fill = Art.DISABLED, border = Art.DISABLED_LIP, shadow = 0 };
        root.AddComponent<MarkGreys>();
        return button;
    }

    /// <summary>A selector arrow: a round button with a chevron pointing left or right.</summary>
    public static ImageButton Arrow(GameObject parent, string name, float cx, float cy, bool right, float r = 34) =>
        RoundButton(parent, name, cx, cy, r, right ? Icons.CHEVRON : Icons.CHEVRON_LEFT, Art.ACCENT_DARK);

    /// <summary>
    /// A tab: a secondary pill whose pushed picture is the selected look (soft accent, accent ring), which also
    /// stands for the disabled tab, the one shown. Label (child 2) and icon (child 3) follow it (<see cref="TabLook"/>).
    /// </summary>
    public static ImageButton Tab(GameObject parent, string name, FrameRect rect, string label, string icon)
    {
        var b = ImageButton(parent, name, rect, ButtonKind.Secondary, label, Art.TEXT_BUTTON);
        // the label moves right to make room for its icon, the pair centred on the tab
        b.gameObject.GetChild(2).localPosition += new Vector3(28, 0, 0);
        var selected = Looks.ButtonPushed(ButtonKind.Secondary, rect.height) with
        {
            name = "tab-selected",
            fill = Art.ACCENT_SOFT,
            border = Art.ACCENT,
            borderWidth = 3,
            accent = Art.ACCENT_SOFT,
        };
        b.gameObject.GetChild(1).GetComponent<Image>().sprite = selected;
        b.disabledSprite = selected;
        var glyph = Node(name + "Icon", b.gameObject, FrameRect.FromCentre((rect.left + rect.right) / 2 + 28 - label.Length * Art.TEXT_BUTTON / 2 - 34, (rect.top + rect.bottom) / 2, 44, 44));
        AddImage(glyph, Sprite.Icon(icon, Art.INK2));
        b.gameObject.AddComponent<TabLook>();
        return b;
    }

    /// <summary>Two tabs side by side across the frame's content width, the left one shown first.</summary>
    public static TabPair TabPair(GameObject parent, string name, float top, float bottom,
                                  (string Name, string Label, string Icon) left, (string Name, string Label, string Icon) right)
    {
        var root = new GameObject(name, parent);
        Tab(root, left.Name, new FrameRect(60, top, 528, bottom), left.Label, left.Icon);
        Tab(root, right.Name, new FrameRect(552, top, 1020, bottom), right.Label, right.Icon);
        return root.AddComponent<TabPair>();
    }

    /// <summary>A switch: the track (the button's own picture) with its knob (child 0); a tap turns it over.</summary>
    public static Switch Switch(GameObject parent, string name, float cx, float cy, bool on)
    {
        var track = Node(name, parent, FrameRect.FromCentre(cx, cy, 120, 64));
        track.AddComponent<BoxCollider2D>();
        AddImage(track, new Sprite { shape = SpriteShape.Pill, fill = on ? Art.ACCENT : Art.SWITCH_OFF });
        AddImage(Node(name + "Knob", track, FrameRect.FromCentre(cx, cy, 50, 50)), Sprite.Disc(Color.white) with { shadow = 0 });
        var s = new Switch { isOn = on };
        track.AddComponent(s);
        return s;
    }
}
