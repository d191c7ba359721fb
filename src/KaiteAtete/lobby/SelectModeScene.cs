using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>The layout of "02_SelectMode": two group cards of two tiles each, the room search, the password window.</summary>
public static class SelectModeScene
{
    public const string NAME = Defain.SELECT_MODE_SCENE;

    /// <summary>The objects the manager finds; the password window is the room list's too.</summary>
    public static class Names
    {
        public const string RANDOM_JOIN_ROOM_BTN = "RandomJoinRoomBtn";
        public const string RANDOM_CREATE_ROOM_BTN = "RandomCreateRoomBtn";
        public const string FRIEND_JOIN_ROOM_BTN = "FriendJoinRoomBtn";
        public const string FRIEND_CREATE_ROOM_BTN = "FriendCreateRoomBtn";
        public const string SEARCH_BTN = "SearchBtn";
        public const string ROOM_NAME_INPUT_WINDOW = "RoomNameInputWindow";
        public const string BACK_BTN = ScenePage.BACK_BTN;
        public const string ALERT = Prefabs.ALERT;
        public const string LOADING = Prefabs.LOADING;
    }

    public static class Texts
    {
        public const string TITLE = "だれとあそぶ？";
        public const string ANYONE = "だれとでも";
        public const string ANYONE_CAPTION = "知らない人と すぐにあそぼう";
        public const string FRIENDS = "ともだちと";
        public const string FRIENDS_CAPTION = "あいことばで 同じへやに入ろう";
        public const string RANDOM_JOIN = "さんかする";
        public const string RANDOM_JOIN_CAPTION = "あいているへやに入る";
        public const string CREATE = LobbyPieces.CREATE_ROOM;
        public const string RANDOM_CREATE_CAPTION = "だれでも入れるへや";
        public const string FRIEND_JOIN = "あいことばで入る";
        public const string FRIEND_JOIN_CAPTION = "ともだちのへやに入る";
        public const string FRIEND_CREATE_CAPTION = "あいことばつきのへや";
        public const string SEARCH = "へやをさがす";
        public const string SEARCH_CAPTION = "リストからえらんで入る";
        public const string WINDOW_TITLE = "あいことばを入力";
        public const string WINDOW_PLACEHOLDER = LobbyPieces.AIKOTOBA_LABEL;
        public const string WINDOW_JOIN = "入室する";
    }

    public static void Build()
    {
        var root = LobbyPieces.Root("SelectMode");
        LobbyPieces.Header(root, Texts.TITLE);
        Group(root, "Anyone", 176, Icons.PEOPLE, Texts.ANYONE, Texts.ANYONE_CAPTION,
            (Names.RANDOM_JOIN_ROOM_BTN, "play", Texts.RANDOM_JOIN, Texts.RANDOM_JOIN_CAPTION),
            (Names.RANDOM_CREATE_ROOM_BTN, "plus", Texts.CREATE, Texts.RANDOM_CREATE_CAPTION));
        Group(root, "Friends", 708, "key", Texts.FRIENDS, Texts.FRIENDS_CAPTION,
            (Names.FRIEND_JOIN_ROOM_BTN, "key", Texts.FRIEND_JOIN, Texts.FRIEND_JOIN_CAPTION),
            (Names.FRIEND_CREATE_ROOM_BTN, "plus", Texts.CREATE, Texts.FRIEND_CREATE_CAPTION));
        var search = LobbyPieces.Button(root, Names.SEARCH_BTN, new FrameRect(60, 1240, 1020, 1440), ButtonKind.Secondary, "", radius: 48);
        ScenePage.IconDisc(search.gameObject, "SearchIcon", "list", 148, 1336, 52, Art.ACCENT_SOFT, Art.ACCENT_DARK);
        LobbyPieces.Label(search.gameObject, "SearchTitle", Texts.SEARCH, new FrameRect(228, 1270, 900, 1340), Art.TEXT_BUTTON_LARGE, Art.INK, TextAnchor.MiddleLeft);
        LobbyPieces.Label(search.gameObject, "SearchCaption", Texts.SEARCH_CAPTION, new FrameRect(228, 1346, 900, 1392), Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        LobbyPieces.Icon(search.gameObject, "SearchChevron", "chevron", 960, 1336, 40, Art.INK3);
        // two faint doodles and a few coloured dots on the paper below
        var pencilLine = Color.Lerp(Art.PAPER, Art.INK, 0.2f);
        LobbyPieces.Icon(root, "DoodleHouse", Icons.HOUSE_LINE, 186, 1690, 270, pencilLine);
        LobbyPieces.Icon(root, "DoodleUmbrella", Icons.UMBRELLA, 906, 1690, 220, pencilLine);
        float[][] dots = [[380, 1640, 0], [560, 1560, 3], [640, 1760, 1], [300, 1840, 2]];
        foreach (var d in dots)
            Prefabs.AddImage(Prefabs.Node("Dot" + d[2], root, FrameRect.FromCentre(d[0], d[1], 22, 22)), Sprite.Disc(Art.PLAYER[(int)d[2]].WithAlpha(0.7f)));
        PasswordWindow(root);
        LobbyPieces.Overlays(root);
        new GameObject("SelectModeManager", root).AddComponent<SelectModeManager>();
    }

    private static void Group(GameObject root, string name, float top, string icon, string title, string caption,
        params (string name, string icon, string label, string caption)[] tiles)
    {
        var card = LobbyPieces.Card(root, name, new FrameRect(60, top, 1020, top + 500));
        ScenePage.IconDisc(card, name + "Icon", icon, 140, top + 82, 48, Art.ACCENT_SOFT, Art.ACCENT_DARK);
        LobbyPieces.Label(card, name + "Title", title, new FrameRect(212, top + 40, 1000, top + 104), 52, Art.INK, TextAnchor.MiddleLeft);
        LobbyPieces.Label(card, name + "Caption", caption, new FrameRect(212, top + 106, 1000, top + 142), Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        for (var i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            var rect = new FrameRect(i == 0 ? 92 : 552, top + 176, i == 0 ? 528 : 988, top + 468);
            var kind = i == 0 ? ButtonKind.Primary : ButtonKind.Secondary;
            var tile = LobbyPieces.Button(card, t.name, rect, kind, "", radius: 40).gameObject;
            var cx = (rect.left + rect.right) / 2;
            var ink = i == 0 ? Color.white : Art.ACCENT_DARK;
            if (i == 0) LobbyPieces.Icon(tile, t.name + "Icon", t.icon, cx, rect.top + rect.height * 0.27f, 76, ink);
            else ScenePage.IconDisc(tile, t.name + "Icon", t.icon, cx, rect.top + rect.height * 0.27f, 46, Art.ACCENT_SOFT, ink);
            LobbyPieces.Label(tile, t.name + "Label", t.label, FrameRect.FromCentre(cx, rect.top + rect.height * 0.56f, rect.width, 60), Art.TEXT_BUTTON_LARGE, Looks.Label(kind));
            LobbyPieces.Label(tile, t.name + "Caption", t.caption, FrameRect.FromCentre(cx, rect.top + rect.height * 0.78f, rect.width, 36), 26,
                i == 0 ? Color.white : Art.INK2);
        }
    }

    /// <summary>The password window: card and title (0), close (1), field (child 0 of 2), join (3), error line (4).</summary>
    internal static RoomNameInputWindow PasswordWindow(GameObject root)
    {
        var window = Prefabs.Node(Names.ROOM_NAME_INPUT_WINDOW, root, new FrameRect(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300));
        Prefabs.AddImage(window, Looks.Scrim);
        var card = Prefabs.Node("WindowCard", window, new FrameRect(90, 620, 990, 1320));
        Prefabs.AddImage(card, Looks.PopupCard);
        LobbyPieces.Label(card, "WindowTitle", Texts.WINDOW_TITLE, FrameRect.FromCentre(540, 816, 800, 60), Art.TEXT_BUTTON, Art.INK);
        LobbyPieces.RoundButton(window, "WindowCloseBtn", 970, 640, 34, "close", Art.INK);
        LobbyPieces.Field(window, "WindowField", new FrameRect(150, 876, 930, 980), Texts.WINDOW_PLACEHOLDER);
        LobbyPieces.Button(window, "WindowJoinBtn", new FrameRect(290, 1160, 790, 1280), ButtonKind.Primary, Texts.WINDOW_JOIN);
        var error = Prefabs.Node("WindowError", window, FrameRect.FromCentre(540, 1070, 560, 96));
        Prefabs.AddImage(error, Sprite.Panel(Art.DANGER_SOFT, 30));
        Prefabs.AddText(error, "", 30, Art.DANGER_DARK).lineSpacing = 1.3f;
        var bang = Prefabs.Node("WindowErrorMark", error, FrameRect.FromCentre(318, 1070, 34, 34));
        Prefabs.AddImage(bang, Sprite.Disc(Art.DANGER));
        Prefabs.AddText(bang, "!", 26, Color.white);
        ScenePage.IconDisc(card, "WindowKey", "key", 540, 720, 52, Art.ACCENT_SOFT, Art.ACCENT_DARK);
        window.AddComponent(new Animator { controller = Motion.Popup() });
        return window.AddComponent<RoomNameInputWindow>();
    }
}
