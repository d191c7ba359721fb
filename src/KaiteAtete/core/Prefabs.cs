using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Ready layouts of the shared widgets, for scene layouts to place. Rectangles are in the design's frame pixels.
/// Each builder makes the children first and adds the behaviour last, so the behaviour finds its parts when it wakes.
/// </summary>
public static class Prefabs
{
    private const float MESSAGE_SIZE = 40;
    private const float LABEL_SIZE = 44;

    /// <summary>Larger than the frame, so the popup's scale-in never shows an undimmed edge.</summary>
    private static readonly FrameRect ScrimRect = new(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300);

    // ---- building blocks ----

    public static GameObject Node(string name, GameObject? parent, FrameRect rect)
    {
        var go = new GameObject(name, parent) { size = rect.Size };
        go.position = rect.Centre;
        return go;
    }

    public static Image AddImage(GameObject go, Sprite sprite, bool enabled = true)
    {
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.enabled = enabled;
        return image;
    }

    public static Text AddText(GameObject go, string text, float fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = colour;
        t.alignment = alignment;
        t.lineSpacing = Art.LINE_HEIGHT;
        return t;
    }

    // ---- buttons ----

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

    // ---- boxes and overlays ----

    /// <summary>The one-button message box: message card (child 0), close button (child 1), a "!" disc (child 2).</summary>
    public static Alert Alert(GameObject? parent, string name = "Alert")
    {
        var card = FrameRect.FromCentre(540, 960, 840, 600);
        var root = Box(name, parent, card);
        ImageButton(root, name + "CloseBtn", new FrameRect(340, card.bottom - 160, 740, card.bottom - 52), ButtonKind.Primary, global::KaiteAtete.Core.Alert.CLOSE_LABEL);
        Badge(root, name + "Icon", card, "!", Art.DANGER_SOFT, Art.DANGER);
        root.AddComponent(new Animator { controller = Motion.Popup() });
        return root.AddComponent<Alert>();
    }

    /// <summary>The question box: message card (child 0), OK (child 1), close (child 2), a "?" disc (child 3).</summary>
    public static Alert_YN Alert_YN(GameObject? parent, string name = "Alert_YN")
    {
        var card = FrameRect.FromCentre(540, 960, 840, 600);
        var root = Box(name, parent, card);
        var row = new FrameRect(0, card.bottom - 160, 0, card.bottom - 52);
        ImageButtonInText(root, name + "OkBtn", row with { left = 560, right = 900 }, ButtonKind.Primary, global::KaiteAtete.Core.Alert_YN.OK_LABEL);
        ImageButton(root, name + "CloseBtn", row with { left = 180, right = 520 }, ButtonKind.Secondary, global::KaiteAtete.Core.Alert_YN.CLOSE_LABEL);
        Badge(root, name + "Icon", card, "?", Art.ACCENT_SOFT, Art.ACCENT_DARK);
        root.AddComponent(new Animator { controller = Motion.Popup() });
        return root.AddComponent<Alert_YN>();
    }

    /// <summary>The busy overlay: scrim, a small card with a pencil, three bouncing dots and its label.</summary>
    public static Loading Loading(GameObject? parent, string name = "Loading")
    {
        var root = Node(name, parent, ScrimRect);
        AddImage(root, Looks.Scrim);
        var card = FrameRect.FromCentre(540, 960, 360, 360);
        AddImage(Node(name + "Card", root, card), Looks.PopupCard);
        AddImage(Node(name + "Pencil", root, FrameRect.FromCentre(540, 880, 96, 96)), Sprite.Icon(Looks.ICON_PENCIL, Art.ACCENT));
        for (var i = 0; i < 3; i++)
        {
            var dot = Node(name + "Dot" + i, root, FrameRect.FromCentre(500 + i * 40, 980, 24, 24));
            AddImage(dot, Sprite.Disc(Art.PLAYER[i == 2 ? 2 : i]));
            dot.AddComponent(new Animator { controller = Motion.LoadingDot(i) });
        }
        AddText(Node(name + "Label", root, FrameRect.FromCentre(540, 1060, 320, 48)), global::KaiteAtete.Core.Loading.LABEL, Art.TEXT_CAPTION + 2, Art.INK2);
        root.AddComponent(new Animator { controller = Motion.Popup() });
        return root.AddComponent<Loading>();
    }

    /// <summary>A one-shot banner with a text (child 0); by default it slides in and stays, as the last-turn banner.</summary>
    public static HideObj HideObj(GameObject? parent, string name, FrameRect rect, string text, Color fill, Color textColour, AnimatorController? motion = null)
    {
        var root = Node(name, parent, rect);
        AddImage(root, Looks.Banner(fill));
        AddText(Node(name + "Text", root, rect), text, Art.TEXT_TOPIC, textColour);
        root.AddComponent(new Animator { controller = motion ?? Motion.LastTurn() });
        return root.AddComponent<HideObj>();
    }

    /// <summary>A speech bubble (text in child 0) that rises, fades and removes itself. Owners copy it from a template.</summary>
    public static Hukidashi Hukidashi(GameObject? parent, string name, FrameRect rect, string text = "")
    {
        var root = Node(name, parent, rect);
        AddImage(root, Looks.Bubble with { radius = rect.height / 2 });
        AddText(Node(name + "Text", root, rect), text, Art.TEXT_BODY + 2, Art.INK);
        AddImage(Node(name + "Tail", root, FrameRect.FromCentre((rect.left + rect.right) / 2, rect.bottom + 10, 32, 24)), Looks.BubbleTail);
        root.AddComponent(new Animator { controller = Motion.Bubble() });
        return root.AddComponent<Hukidashi>();
    }

    /// <summary>The waiting line in its dashed pill; by default in the start button's place.</summary>
    public static WaitMsg WaitMsg(GameObject? parent, string name = "WaitMsg", FrameRect? rect = null)
    {
        var root = Node(name, parent, rect ?? new FrameRect(140, 1456, 940, 1620));
        AddImage(root, Looks.WaitPill);
        var text = AddText(root, "", 38, Art.INK2);
        var wait = root.AddComponent<WaitMsg>();
        wait.msg = text;
        return wait;
    }

    /// <summary>A member card 468 × 172 by default: card picture, name (child 0), badge (child 1).</summary>
    public static PlayerNode PlayerNode(GameObject? parent, string name, float left, float top, float width = 468, float height = 172)
    {
        var rect = new FrameRect(left, top, left + width, top + height);
        var root = Node(name, parent, rect);
        AddImage(root, Looks.MemberCard(0));
        var nameRect = new FrameRect(left + height * 0.9f, top, left + width - 24, top + height);
        AddText(Node(name + "Name", root, nameRect), "", Art.TEXT_BUTTON, Art.INK, TextAnchor.MiddleLeft).wrap = false;
        var r = height * 0.27f;
        AddImage(Node(name + "Badge", root, FrameRect.FromCentre(left + height * 0.49f, top + height / 2, 2 * r, 2 * r)), Looks.Badge(0));
        var node = root.AddComponent<PlayerNode>();
        node.images = Enumerable.Range(0, 4).Select(Looks.MemberCard).ToArray();
        node.badges = Enumerable.Range(0, 4).Select(Looks.Badge).ToArray();
        return node;
    }

    /// <summary>The stopwatch timer with its two digits (child 0).</summary>
    public static Timer Timer(GameObject? parent, string name, float centreX, float centreY, float radius = 54)
    {
        var rect = FrameRect.FromCentre(centreX, centreY, 2 * radius, 2 * radius);
        var root = Node(name, parent, rect);
        AddImage(root, Looks.Stopwatch);
        AddText(Node(name + "Text", root, rect), "", radius * 0.96f, Art.INK);
        AddImage(Node(name + "Knob", root, FrameRect.FromCentre(centreX, centreY - radius - 6, radius * 0.4f, 14)),
            Sprite.Panel(Art.ACCENT, 6));
        return root.AddComponent<Timer>();
    }

    /// <summary>The sound manager with its three channels and the synthesised clips. Place one in every scene that may start first.</summary>
    public static SoundManager SoundManager(string name = "SoundManager")
    {
        var root = new GameObject(name);
        var bgm1 = new GameObject("BGM1", root).AddComponent<AudioSource>();
        bgm1.clip = SoundBank.MusicClip(1);
        bgm1.loop = true;
        bgm1.volume = 0.6f;
        var bgm2 = new GameObject("BGM2", root).AddComponent<AudioSource>();
        bgm2.clip = SoundBank.MusicClip(2);
        bgm2.loop = true;
        bgm2.volume = 0.6f;
        new GameObject("SE", root).AddComponent<AudioSource>();
        // the clips must be in place before the manager wakes and copies them
        var manager = new SoundManager { SE = Enumerable.Range(0, SoundBank.EFFECT_COUNT).Select(SoundBank.EffectClip).ToList() };
        return (SoundManager)root.AddComponent(manager);
    }

    // A full-frame scrim holding the popup card, which also carries the message text.
    private static GameObject Box(string name, GameObject? parent, FrameRect card)
    {
        var root = Node(name, parent, ScrimRect);
        AddImage(root, Looks.Scrim);
        var message = Node(name + "Message", root, new FrameRect(card.left, card.top, card.right, card.bottom));
        AddImage(message, Looks.PopupCard);
        AddText(message, "", MESSAGE_SIZE, Art.INK);
        return root;
    }

    private static void Badge(GameObject root, string name, FrameRect card, string mark, Color disc, Color markColour)
    {
        var icon = Node(name, root, FrameRect.FromCentre((card.left + card.right) / 2, card.top + 84, 96, 96));
        AddImage(icon, Sprite.Disc(disc));
        AddText(icon, mark, 56, markColour);
    }
}
