using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

// Popups: the message boxes, the busy overlay and the window with a field and two buttons, each on its scrim.
public static partial class Prefabs
{
    /// <summary>The names a scene's message box and busy overlay get unless it names them.</summary>
    public const string ALERT = "Alert";
    public const string LOADING = "Loading";

    /// <summary>
    /// The tap rule while a popup is shown, decided here for every popup: its scrim catches the taps, so only the
    /// popup's own buttons (drawn above the scrim) can be tapped and nothing of the screen beneath fires, even in a
    /// frame where its owner forgets to stand still. Windows built elsewhere call this on their scrim.
    /// </summary>
    public static void BlockTapsBelow(GameObject scrim) => scrim.AddComponent(new BoxCollider2D { blocksTapsBelow = true });

    /// <summary>The one-button message box: message card (child 0), close button (child 1), a "!" disc (child 2), an "i" disc for help (child 3).</summary>
    public static Alert Alert(GameObject? parent, string name = ALERT)
    {
        var card = FrameRect.FromCentre(540, 960, 840, 600);
        var root = Box(name, parent, card);
        ImageButton(root, name + "CloseBtn", new FrameRect(340, card.bottom - 160, 740, card.bottom - 52), ButtonKind.Primary, global::KaiteAtete.Core.Alert.CLOSE_LABEL);
        Badge(root, name + "Icon", card, "!", Art.DANGER_SOFT, Art.DANGER);
        Badge(root, name + "InfoIcon", card, "i", Art.ACCENT_SOFT, Art.ACCENT_DARK);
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
    public static Loading Loading(GameObject? parent, string name = LOADING)
    {
        var root = Node(name, parent, ScrimRect);
        AddImage(root, Looks.Scrim);
        BlockTapsBelow(root);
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

    // A full-frame scrim holding the popup card, which also carries the message text.
    private static GameObject Box(string name, GameObject? parent, FrameRect card)
    {
        var root = Node(name, parent, ScrimRect);
        AddImage(root, Looks.Scrim);
        BlockTapsBelow(root);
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

    /// <summary>
    /// A window with a field and two buttons on the scrim: the card with its title (child 0), the field (child 1),
    /// cancel (child 2, secondary) and OK (child 3, primary), an icon disc on top (child 4).
    /// </summary>
    public static InputPopup InputPopup(GameObject? parent, string name, string title, string placeholder, string icon,
                                        string okLabel, string cancelLabel, bool kana = false, int limit = 0)
    {
        var card = new FrameRect(90, 620, 990, 1240);
        var root = Node(name, parent, ScrimRect);
        AddImage(root, Looks.Scrim);
        BlockTapsBelow(root);
        var message = Node(name + "Title", root, card);
        AddImage(message, Looks.PopupCard);
        AddText(Node(name + "TitleText", message, FrameRect.FromCentre(540, 816, 800, 64)), title, Art.TEXT_BUTTON, Art.INK);
        TextField(root, name + "Field", new FrameRect(150, 876, 930, 980), placeholder, Art.TEXT_BUTTON, kana: kana, limit: limit);
        var row = new FrameRect(0, card.bottom - 164, 0, card.bottom - 52);
        ImageButton(root, name + "CancelBtn", row with { left = 150, right = 520 }, ButtonKind.Secondary, cancelLabel);
        ImageButton(root, name + "OkBtn", row with { left = 560, right = 930 }, ButtonKind.Primary, okLabel);
        var disc = Node(name + "Icon", root, FrameRect.FromCentre(540, 720, 104, 104));
        AddImage(disc, Sprite.Disc(Art.ACCENT_SOFT));
        AddImage(Node(name + "IconMark", disc, FrameRect.FromCentre(540, 720, 60, 60)), Sprite.Icon(icon, Art.ACCENT_DARK));
        root.AddComponent(new Animator { controller = Motion.Popup() });
        return root.AddComponent<InputPopup>();
    }
}
