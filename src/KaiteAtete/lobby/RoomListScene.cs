using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>The layout of "11_RoomList": ten rows in a scrolling viewport, the pager, reload, create, the password window.</summary>
public static class RoomListScene
{
    public const string NAME = Defain.ROOM_LIST;

    /// <summary>The objects the manager finds.</summary>
    public static class Names
    {
        public const string CONTENT = "Content";
        public const string LIST_SELECT_LEFT_BTN = "ListSelectLeftBtn";
        public const string LIST_SELECT_RIGHT_BTN = "ListSelectRightBtn";
        public const string LIST_NUM = "ListNum";
        public const string CREATE_ROOM_BTN = "CreateRoomBtn";
        public const string RELOAD_BTN = "ReloadBtn";
        public const string NON_LIST_MSG = "NonListMsg";
        public const string ROOM_NAME_INPUT_WINDOW = SelectModeScene.Names.ROOM_NAME_INPUT_WINDOW;
        public const string SCROLLBAR = ScenePage.SCROLLBAR;
        public const string BACK_BTN = ScenePage.BACK_BTN;
        public const string ALERT = Prefabs.ALERT;
        public const string LOADING = Prefabs.LOADING;
    }

    public static class Texts
    {
        public const string TITLE = "へやリスト";
        public const string IN_PLAY = "ゲーム中";
        public const string CREATE = LobbyPieces.CREATE_ROOM;
        public const string EMPTY = "いま入れるへやは ありません";
        public const string EMPTY_CAPTION = "へやをつくって ともだちをまとう！";
    }

    private const float ROW_TOP = 176;
    internal const float ROW_STEP = 212;
    private const float ROW_HEIGHT = 196;
    private const float VIEW_TOP = 160;
    private const float VIEW_BOTTOM = 1584;

    public static void Build()
    {
        var root = LobbyPieces.Root("RoomList");
        LobbyPieces.Header(root, Texts.TITLE);
        LobbyPieces.RoundButton(root, Names.RELOAD_BTN, 972, 84, 44, "reload", Art.ACCENT_DARK);

        Empty(root);
        var viewport = Prefabs.Node(RoomListManager.VIEWPORT, root, new FrameRect(40, VIEW_TOP, 1024, VIEW_BOTTOM));
        viewport.AddComponent<BoxCollider2D>();
        var content = Prefabs.Node(Names.CONTENT, viewport,
            new FrameRect(40, VIEW_TOP, 1024, VIEW_TOP + RoomListManager.RoomListNum * ROW_STEP + (ROW_TOP - VIEW_TOP)));
        for (var i = 0; i < RoomListManager.RoomListNum; i++) Row(content, i, ROW_TOP + i * ROW_STEP);
        var scrollbar = ScenePage.ScrollBar(root, new FrameRect(1032, VIEW_TOP + 16, 1044, VIEW_BOTTOM - 16));
        viewport.AddComponent(new ScrollView { content = content, verticalScrollbar = scrollbar });
        ScenePage.BottomFade(root, 40, 1024, VIEW_BOTTOM);
        Prefabs.AddImage(Prefabs.Node("ListLine", root, new FrameRect(60, VIEW_BOTTOM, 1020, VIEW_BOTTOM + 2)), Sprite.Panel(Art.LINE, 0));

        LobbyPieces.Arrow(root, Names.LIST_SELECT_LEFT_BTN, 400, 1650, right: false, r: 40);
        var num = Prefabs.Node("ListNumPill", root, new FrameRect(460, 1614, 620, 1686));
        Prefabs.AddImage(num, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.LINE, borderWidth = Art.BORDER });
        LobbyPieces.Label(num, Names.LIST_NUM, "1/1", new FrameRect(460, 1614, 620, 1686), Art.TEXT_BUTTON, Art.INK);
        LobbyPieces.Arrow(root, Names.LIST_SELECT_RIGHT_BTN, 680, 1650, right: true, r: 40);
        LobbyPieces.IconButton(root, Names.CREATE_ROOM_BTN, new FrameRect(140, 1728, 940, 1878), ButtonKind.Primary, "plus", Texts.CREATE, 56);

        SelectModeScene.PasswordWindow(root);
        LobbyPieces.Overlays(root);
        new GameObject("RoomListManager", root).AddComponent<RoomListManager>();
    }

    /// <summary>One row: lock (0), in-play label (1), name (2), the six settings (3–8), join mark (9), empty slot (10).</summary>
    private static void Row(GameObject content, int i, float top)
    {
        const float x = 60;
        var rect = new FrameRect(x, top, 1008, top + ROW_HEIGHT);
        var row = Prefabs.Node("RoomListNode" + i, content, rect);
        row.AddComponent<BoxCollider2D>();
        Prefabs.AddImage(row, new Sprite { fill = Art.SURFACE, radius = 28, border = Art.LINE, borderWidth = 3, shadow = 1 });
        var key = Prefabs.Node("Key", row, FrameRect.FromCentre(x + 54, top + 50, 56, 56));
        Prefabs.AddImage(key, Sprite.Disc(Art.ACCENT_SOFT));
        LobbyPieces.Icon(key, "Lock", "lock", x + 54, top + 50, 30, Art.ACCENT_DARK);
        LobbyPieces.Label(row, "PlayNow", Texts.IN_PLAY, new FrameRect(x + 560, top + 24, x + 800, top + 76), Art.TEXT_CAPTION, Art.INK, TextAnchor.MiddleRight);
        var name = LobbyPieces.Label(row, "RoomName", "", new FrameRect(x + 100, top + 20, x + 560, top + 80), 38, Art.INK, TextAnchor.MiddleLeft);
        // the settings' tray hangs under the name, so it is drawn before the texts that sit on it
        LobbyPieces.Tray(name.gameObject, "Tray", new FrameRect(x + 24, top + 88, x + 800, top + 178), 20);
        float[] cols = [x + 48, x + 300, x + 490];
        (int col, float cy)[] at = [(0, 113), (1, 113), (2, 113), (2, 153), (0, 153), (1, 153)];
        string[] names = ["Player", "Turn", "Mode", "Level", "Hint", "Maji"];
        for (var k = 0; k < names.Length; k++)
            LobbyPieces.Label(row, names[k], "", new FrameRect(cols[at[k].col], top + at[k].cy - 20, cols[at[k].col] + 300, top + at[k].cy + 20), 26, Art.INK, TextAnchor.MiddleLeft);
        var join = Prefabs.Node("JoinMark", row, FrameRect.FromCentre(x + 882, top + 102, 76, 76));
        Prefabs.AddImage(join, Sprite.Disc(Art.ACCENT));
        LobbyPieces.Icon(join, "Chevron", "chevron", x + 884, top + 102, 36, Color.white);
        var slot = Prefabs.Node("Slot", row, FrameRect.FromCentre(x + 54, top + 50, 56, 56));
        Prefabs.AddImage(slot, Sprite.Disc(Art.PAPER_DEEP));
        LobbyPieces.Icon(slot, "House", "house", x + 54, top + 50, 28, Art.INK3.WithAlpha(0.6f));
        row.AddComponent<RoomListNode>();
    }

    private static void Empty(GameObject root)
    {
        var msg = Prefabs.Node(Names.NON_LIST_MSG, root, FrameRect.FromCentre(540, 960, 960, 60));
        Prefabs.AddText(msg, Texts.EMPTY, Art.TEXT_BUTTON, Art.INK);
        LobbyPieces.Label(msg, "NonListCaption", Texts.EMPTY_CAPTION, FrameRect.FromCentre(540, 1028, 960, 44), Art.TEXT_BODY, Art.INK2);
        var disc = Prefabs.Node("NonListPicture", msg, FrameRect.FromCentre(540, 720, 300, 300));
        Prefabs.AddImage(disc, Sprite.Disc(Art.PAPER_DEEP));
        LobbyPieces.Icon(disc, "House", "house", 520, 720, 150, Art.INK3);
        LobbyPieces.Icon(disc, "Search", "search", 610, 780, 90, Art.ACCENT);
    }
}
