using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>The layout of "10_CreateRoom": name and password cards, the rules card with its four rows, the create button.</summary>
public static class CreateRoomScene
{
    public const string NAME = Defain.CREATE_ROOM;

    public static class Texts
    {
        public const string TITLE = LobbyPieces.CREATE_ROOM;
        public const string AIKOTOBA_PLACEHOLDER = "れい：ねこまつり";
        public const string TURNS = "ターン数";
        public const string MODE = "おだい";
        public const string LEVEL = "レベル";
        public const string NOTE_TITLE = "あいているへやが みつかりません";
        public const string NOTE_CAPTION = "へやをつくって まってみよう！";
    }

    private const float ROW_TOP = 836;
    private const float ROW_STEP = 136;

    public static void Build()
    {
        var root = LobbyPieces.Root("CreateRoom");
        LobbyPieces.Header(root, Texts.TITLE);

        var name = LobbyPieces.Card(root, "RoomNameInput", new FrameRect(60, 164, 1020, 376), 36);
        LobbyPieces.Label(name, "RoomNameLabel", LobbyPieces.ROOM_NAME_LABEL, new FrameRect(132, 192, 600, 232), Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        var roomName = LobbyPieces.Field(name, "RoomNameBox", new FrameRect(92, 252, 988, 348), "");
        // the name can be changed: a pencil at the right end, the text stopping short of it
        roomName.textComponent!.gameObject.size -= new Vector2(60, 0);
        roomName.textComponent.gameObject.localPosition -= new Vector3(30, 0, 0);
        LobbyPieces.Icon(roomName.gameObject, "RoomNamePencil", Icons.PENCIL, 940, 300, 40, Art.INK3);
        LobbyPieces.Icon(name, "RoomNameIcon", "house", 108, 212, 32, Art.ACCENT);

        var pw = LobbyPieces.Card(root, "AikotobaInput", new FrameRect(60, 400, 1020, 716), 36);
        LobbyPieces.Label(pw, "AikotobaLabel", LobbyPieces.AIKOTOBA_LABEL, new FrameRect(132, 428, 600, 468), Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        LobbyPieces.Field(pw, "AikotobaBox", new FrameRect(92, 488, 988, 584), Texts.AIKOTOBA_PLACEHOLDER);
        var hint = LobbyPieces.Tray(pw, "AikotobaHint", FrameRect.FromCentre(540, 652, 896, 92), 24);
        var hintText = LobbyPieces.Label(hint, "AikotobaHintText", "", FrameRect.FromCentre(560, 652, 820, 92), Art.TEXT_CAPTION, Art.INK2);
        hintText.lineSpacing = 1.3f;
        LobbyPieces.Icon(hint, "AikotobaHintIcon", "chat", 352, 636, 30, Art.ACCENT);
        ScenePage.IconDisc(pw, "AikotobaIcon", "key", 108, 448, 20, Art.ACCENT_SOFT, Art.ACCENT_DARK);

        var rules = LobbyPieces.Card(root, "Rules", new FrameRect(60, 740, 1020, 1396), 36);
        LobbyPieces.Chip(rules, "RulesChip", LobbyPieces.RULES_CHIP, 92, 790);
        var turnRow = Row(rules, "TurnRow", 0, Texts.TURNS);
        LobbyPieces.Arrow(turnRow, "TurnSelectLeftBtn", 422, Cy(0) - 3, right: false);
        LobbyPieces.TurnFrame(turnRow, 632, Cy(0), 72);
        LobbyPieces.Arrow(turnRow, "TurnSelectRightBtn", 842, Cy(0) - 3, right: true);

        var modeRow = Row(rules, "ModeRow", 1, Texts.MODE);
        LobbyPieces.Arrow(modeRow, "ModeSelectLeftBtn", 422, Cy(1) - 3, right: false);
        LobbyPieces.ValuePanel<ModePanel>(modeRow, "ModePanel", FrameRect.FromCentre(632, Cy(1), 320, 64), LobbyPieces.ModeNames);
        LobbyPieces.Arrow(modeRow, "ModeSelectRightBtn", 842, Cy(1) - 3, right: true);
        LobbyPieces.HelpButton(modeRow, "ModeHelpBtn", 938, Cy(1) - 2);

        var levelRow = Row(rules, "LevelRow", 2, Texts.LEVEL);
        LobbyPieces.Arrow(levelRow, "LevelSelectLeftBtn", 422, Cy(2) - 3, right: false);
        LobbyPieces.ValuePanel<LevelPanel>(levelRow, "LevelPanel", FrameRect.FromCentre(632, Cy(2), 320, 64), LobbyPieces.LevelNames);
        LobbyPieces.Arrow(levelRow, "LevelSelectRightBtn", 842, Cy(2) - 3, right: true);
        LobbyPieces.HelpButton(levelRow, "LevelHelpBtn", 938, Cy(2) - 2);

        var boxTop = ROW_TOP + 3 * ROW_STEP;
        var hintTile = LobbyPieces.Tray(rules, "HintTile", new FrameRect(92, boxTop, 532, boxTop + 120));
        LobbyPieces.Check(hintTile, "HintCheckBox", 148, Cy(3), 56, LobbyPieces.HINT_LABEL, 34);
        LobbyPieces.HelpButton(hintTile, "HintHelpBtn", 482, Cy(3) - 2);
        var majiTile = LobbyPieces.Tray(rules, "MajiTile", new FrameRect(548, boxTop, 988, boxTop + 120));
        LobbyPieces.Check(majiTile, "MajiOekakiCheckBox", 604, Cy(3), 56, LobbyPieces.MAJI_LABEL, 34);
        LobbyPieces.HelpButton(majiTile, "MajiOekakiHelpBtn", 938, Cy(3) - 2);

        LobbyPieces.IconButton(root, "CreateBtn", new FrameRect(140, 1428, 940, 1584), ButtonKind.Primary, "plus", Texts.TITLE, 56);

        JoinErrorMsg(root);
        LobbyPieces.Overlays(root);
        new GameObject("CreateRoomManager", root).AddComponent<CreateRoomManager>();
    }

    private static float Cy(int row) => ROW_TOP + row * ROW_STEP + 60;

    private static GameObject Row(GameObject parent, string name, int row, string label)
    {
        var top = ROW_TOP + row * ROW_STEP;
        var tray = LobbyPieces.Tray(parent, name, new FrameRect(92, top, 988, top + 120));
        LobbyPieces.Label(tray, name + "Label", label, new FrameRect(124, top, 380, top + 120), Art.TEXT_BODY, Art.INK, TextAnchor.MiddleLeft);
        return tray;
    }

    /// <summary>The note that no room was found: a banner over everything that slides through and hides itself.</summary>
    private static void JoinErrorMsg(GameObject root)
    {
        var rect = FrameRect.FromCentre(540, 960, 820, 164);
        var note = Prefabs.Node("JoinErrorMsg", root, rect);
        Prefabs.AddImage(note, Looks.Banner(Art.PAPER_DEEP) with { radius = 48 });
        LobbyPieces.Label(note, TimeupMsg.TEXT_CHILD, "", rect, Art.TEXT_BODY, Art.INK);
        ScenePage.IconDisc(note, "JoinErrorIcon", "search", 232, 960, 50, Art.SURFACE, Art.INK);
        LobbyPieces.Label(note, "JoinErrorTitle", Texts.NOTE_TITLE, new FrameRect(310, 900, 940, 960), 38, Art.INK, TextAnchor.MiddleLeft);
        LobbyPieces.Label(note, "JoinErrorCaption", Texts.NOTE_CAPTION, new FrameRect(310, 966, 940, 1010), 30, Art.INK2, TextAnchor.MiddleLeft);
        note.AddComponent(new Animator { controller = Motion.Banner() });
        note.AddComponent<TimeupMsg>();
    }
}
