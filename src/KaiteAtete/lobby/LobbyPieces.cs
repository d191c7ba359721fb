using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Lobby;

/// <summary>The pieces the four lobby layouts are made of, in the design's frame pixels.</summary>
internal static class LobbyPieces
{
    public const string RULES_CHIP = "ルール";
    public const string ROOM_NAME_LABEL = "へやの名前";
    public const string AIKOTOBA_LABEL = "あいことば";
    public const string CREATE_ROOM = "へやをつくる";
    public const string HINT_LABEL = "ヒント";
    public const string MAJI_LABEL = "早押し回答";

    /// <summary>The screen's root on the dotted paper.</summary>
    public static GameObject Root(string name) => ScenePage.Paper(name);

    public static Text Label(GameObject parent, string name, string text, FrameRect rect, float size, Color colour,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = Prefabs.AddText(Prefabs.Node(name, parent, rect), text, size, colour, anchor);
        t.wrap = false;
        return t;
    }

    public static GameObject Icon(GameObject parent, string name, string icon, float cx, float cy, float size, Color colour) =>
        ScenePage.Icon(parent, name, icon, cx, cy, size, colour);

    public static GameObject Card(GameObject parent, string name, FrameRect rect, float radius = 40)
    {
        var go = Prefabs.Node(name, parent, rect);
        Prefabs.AddImage(go, Looks.Card with { radius = radius });
        return go;
    }

    public static GameObject Tray(GameObject parent, string name, FrameRect rect, float radius = 28)
    {
        var go = Prefabs.Node(name, parent, rect);
        Prefabs.AddImage(go, Sprite.Panel(Art.PAPER_DEEP, radius));
        return go;
    }

    /// <summary>A soft chip with a label ("ルール").</summary>
    public static void Chip(GameObject parent, string name, string text, float left, float cy)
    {
        var w = text.Length * 28 + 40;
        var chip = Prefabs.Node(name, parent, new FrameRect(left, cy - 22, left + w, cy + 22));
        Prefabs.AddImage(chip, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT });
        Prefabs.AddText(chip, text, Art.TEXT_TAG + 2, Art.ACCENT_DARK);
    }

    /// <summary>A button of the shared look; big tiles and menu rows get a card's corners instead of a pill's, and the label sits on the body above the lip.</summary>
    public static ImageButton Button(GameObject parent, string name, FrameRect rect, ButtonKind kind, string label, float size = Art.TEXT_BUTTON, float? radius = null)
    {
        var button = Prefabs.ImageButton(parent, name, rect, kind, label, size);
        var go = button.gameObject;
        if (radius is { } r)
        {
            var up = go.GetChild(0).GetComponent<Image>();
            var pushed = go.GetChild(1).GetComponent<Image>();
            up.sprite = up.sprite! with { radius = r };
            pushed.sprite = pushed.sprite! with { radius = r };
            button.disabledSprite = button.disabledSprite! with { radius = r };
        }
        go.GetChild(2).localPosition += new Vector3(0, Art.BUTTON_LIP / 2, 0);
        go.AddComponent<PressSink>();
        return button;
    }

    /// <summary>A button whose label follows an icon, the pair centred on the body.</summary>
    public static ImageButton IconButton(GameObject parent, string name, FrameRect rect, ButtonKind kind, string icon, string label, float size, float? radius = null)
    {
        var button = Button(parent, name, rect, kind, label, size, radius);
        var iconSize = size * 0.9f;
        var gap = size * 0.3f;
        // kana and kanji are one em across
        var textWidth = label.Length * size;
        var shift = (iconSize + gap) / 2;
        var labelGo = button.gameObject.GetChild(2);
        labelGo.localPosition += new Vector3(shift, 0, 0);
        var cx = (rect.left + rect.right) / 2 + shift - textWidth / 2 - gap - iconSize / 2;
        Icon(button.gameObject, name + "Icon", icon, cx, (rect.top + rect.bottom) / 2 - Art.BUTTON_LIP / 2, iconSize, Looks.Label(kind));
        return button;
    }

    /// <summary>The back button in the top-left slot, and the screen's title beside it.</summary>
    public static void Header(GameObject parent, string title) => ScenePage.Header(parent, title);

    /// <summary>The waiting room's leave button in the back button's slot, and its title.</summary>
    public static void ExitHeader(GameObject parent, string title, string name, string label)
    {
        IconButton(parent, name, new FrameRect(60, 40, 276, 136), ButtonKind.Danger, "exit", label, Art.TEXT_BODY_LARGE);
        ScenePage.Title(parent, title);
    }

    /// <summary>A round button (child 0 up, child 1 pushed, child 2 its mark); its disabled look greys body and mark.</summary>
    public static ImageButton RoundButton(GameObject parent, string name, float cx, float cy, float r, string icon, Color colour, string mark = "") =>
        Prefabs.RoundButton(parent, name, cx, cy, r, icon, colour, mark);

    public static ImageButton HelpButton(GameObject parent, string name, float cx, float cy, float r = 26) =>
        RoundButton(parent, name, cx, cy, r, "", Art.INK2, "?");

    public static ImageButton Arrow(GameObject parent, string name, float cx, float cy, bool right, float r = 34) =>
        Prefabs.Arrow(parent, name, cx, cy, right, r);

    /// <summary>The shared text field as child 0 of a holder, limited to what the room service takes.</summary>
    public static InputField Field(GameObject parent, string name, FrameRect rect, string placeholder, int limit = RoomLimits.MaxRoomNameLength)
    {
        var holder = Prefabs.Node(name, parent, rect);
        return Prefabs.TextField(holder, name + "Field", rect, placeholder, Art.TEXT_BUTTON, limit: limit);
    }

    /// <summary>A check box with its label.</summary>
    public static CheckBox Check(GameObject parent, string name, float cx, float cy, float size, string label, float labelSize)
    {
        var box = Prefabs.CheckBox(parent, name, FrameRect.FromCentre(cx, cy, size, size));
        Label(parent, name + "Label", label, new FrameRect(cx + size / 2 + 16, cy - 30, cx + size / 2 + 260, cy + 30), labelSize, Art.INK, TextAnchor.MiddleLeft);
        return box;
    }

    /// <summary>The value pill of the mode and level panels, one picture per value, the value's name in child 0.</summary>
    public static T ValuePanel<T>(GameObject parent, string name, FrameRect rect, string[] labels) where T : SpritePanel, new()
    {
        var go = Prefabs.Node(name, parent, rect);
        var pill = new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.LINE, borderWidth = Art.BORDER, shadow = 1 };
        Prefabs.AddImage(go, pill);
        Label(go, name + "Text", labels.Length > 0 ? labels[0] : "", rect, Art.TEXT_BODY_LARGE, Art.INK);
        var panel = new T { panels = labels.Select(l => pill with { name = name + "-" + l }).ToArray(), labels = labels };
        go.AddComponent(panel);
        return panel;
    }

    public static readonly string[] ModeNames = [.. Enumerable.Range(0, 3).Select(RoomListNode.ModeName)];
    public static readonly string[] LevelNames = [.. Enumerable.Range(0, 4).Select(RoomListNode.LevelName)];

    /// <summary>The turn count: one child per count 4 … 20, a big number and "ターン".</summary>
    public static TurnSelectFrame TurnFrame(GameObject parent, float cx, float cy, float numberSize)
    {
        var rect = FrameRect.FromCentre(cx, cy, 300, 100);
        var go = Prefabs.Node("TurnSelectFrame", parent, rect);
        for (var t = Defain.MIN_TURN; t <= Defain.MAX_TURN; t += Defain.MIN_TURN)
        {
            var n = Prefabs.Node("Turn" + t, go, rect);
            Label(n, "Num", t.ToString(System.Globalization.CultureInfo.InvariantCulture), new FrameRect(cx - 150, cy - 50, cx + 10, cy + 50),
                numberSize, Art.ACCENT_DARK, TextAnchor.MiddleRight);
            Label(n, "Unit", Message.TURN_UNIT, new FrameRect(cx + 20, cy - 40, cx + 150, cy + 50), Art.TEXT_BODY, Art.INK, TextAnchor.MiddleLeft);
        }
        return go.AddComponent<TurnSelectFrame>();
    }

    /// <summary>The alert and the loading overlay on top of everything, then the kept-alive managers the controller reads.</summary>
    public static void Overlays(GameObject root)
    {
        Prefabs.Alert(root);
        Prefabs.Loading(root);
        KeptManagers.Place();
    }
}
