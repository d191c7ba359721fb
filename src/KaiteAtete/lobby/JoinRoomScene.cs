using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>The layout of "03_JoinRoom": room card, rules card, four member slots, the start or wait line, the phrases.</summary>
public static class JoinRoomScene
{
    public const string NAME = Defain.JOIN_ROOM_SCENE;

    public static class Texts
    {
        public const string TITLE = "まちあいしつ";
        public const string EXIT = Message.EXIT_ROOM;
        public const string OPEN_ROOM = "公開する";
        public const string MEMBERS = "メンバー";
        public const string HOST = "ホスト";
        public const string WAITING = "まっています…";
        public const string START = "ゲームスタート";
        public const string PHRASE_HINT = "タップしてひとことを送ろう";
        public const string CHANGE_FREE_ROOM = "あいことばをなくして\nだれでも入れるへやに\nしますか？";
        public static readonly string[] PHRASES = ["よろしく！", "まってて！", "はじめよう", "がんばろう", "(^▽^)/"];
    }

    public static void Build()
    {
        var root = LobbyPieces.Root("JoinRoom");
        LobbyPieces.ExitHeader(root, Texts.TITLE, "ExitRoomBtn", Texts.EXIT);
        RoomCard(root);
        RulesCard(root);

        LobbyPieces.Label(root, "MembersLabel", Texts.MEMBERS, new FrameRect(68, 916, 600, 964), Art.TEXT_BODY, Art.INK2, TextAnchor.MiddleLeft);
        var member = new GameObject("Member", root) { size = new Vector2(Art.FRAME_WIDTH, Art.FRAME_HEIGHT) };
        for (var i = 0; i < Defain.MAX_PLAYER; i++)
        {
            var left = i % 2 == 0 ? 60f : 548f;
            var top = i < 2 ? 980f : 1172f;
            EmptySlot(member, i, left, top);
            var node = Prefabs.PlayerNode(member, "PlayerNode" + (i + 1), left, top);
            if (i == 0)
            {
                LobbyPieces.Icon(node.gameObject, "Crown", "crown", left + 424, top + 62, 56, Art.GOLD);
                LobbyPieces.Label(node.gameObject, "HostLabel", Texts.HOST, new FrameRect(left + 376, top + 96, left + 472, top + 130), Art.TEXT_TAG, Art.ACCENT_DARK);
                // the host's name stops short of the crown: a long one shrinks further rather than running under it
                var hostName = node.gameObject.GetChild(0);
                const float cut = 70; // from the card's name box (to left + 444) to left + 374
                hostName.size -= new Vector2(cut, 0);
                hostName.localPosition -= new Vector3(cut / 2, 0, 0);
                hostName.GetComponent<Text>().minFontSize = Art.TEXT_NAME_FLOOR;
            }
        }

        var forced = Prefabs.Node("ForcedStartMsg", root, new FrameRect(150, 1364, 930, 1440));
        Prefabs.AddImage(forced, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT, border = Art.ACCENT.WithAlpha(0.5f), borderWidth = 2 });
        Prefabs.AddText(forced, "", Art.TEXT_BODY_LARGE, Art.ACCENT_DARK);
        LobbyPieces.Icon(forced, "Clock", Looks.ICON_CLOCK, 210, 1402, 40, Art.ACCENT_DARK);
        forced.AddComponent<ForcedStartMsg>();

        LobbyPieces.IconButton(root, "StartBtn", new FrameRect(140, 1456, 940, 1620), ButtonKind.Primary, "play", Texts.START, 60);
        Prefabs.WaitMsg(root);

        var tray = LobbyPieces.Tray(root, "PhraseTray", new FrameRect(60, 1656, 1020, 1780), 36);
        for (var i = 0; i < Texts.PHRASES.Length; i++)
        {
            var left = 76 + i * 188;
            Prefabs.HukidashiButton(tray, "HukidashiBtn" + (i + 1), new FrameRect(left, 1674, left + 176, 1758), Texts.PHRASES[i], 30);
        }
        LobbyPieces.Label(root, "PhraseHint", Texts.PHRASE_HINT, FrameRect.FromCentre(540, 1818, 900, 40), 26, Art.INK3);

        // the bubble template: copies of it rise from the member cards
        var bubble = Prefabs.Hukidashi(root, "Hukidashi", FrameRect.FromCentre(540, 960, 220, 72));
        bubble.gameObject.SetActive(false);

        var yn = Prefabs.Alert_YN(root, "ChangeFreeRoom");
        yn.gameObject.GetChild(0).GetComponent<Text>().text = Texts.CHANGE_FREE_ROOM;
        LobbyPieces.Overlays(root);

        var controller = new GameObject("JoinRoomManager", root);
        controller.AddComponent<MessageEndpoint>();
        controller.AddComponent<GameStarter>();
        controller.AddComponent(new JoinRoomManager { hukidashi = bubble });
    }

    private static void RoomCard(GameObject root)
    {
        var card = LobbyPieces.Card(root, "RoomCard", new FrameRect(60, 164, 1020, 444), 36);
        LobbyPieces.Icon(card, "RoomIcon", "house", 108, 218, 32, Art.ACCENT);
        LobbyPieces.Label(card, "RoomNameLabel", LobbyPieces.ROOM_NAME_LABEL, new FrameRect(132, 198, 600, 238), Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        LobbyPieces.Label(card, "RoomNameText", "", new FrameRect(92, 250, 990, 320), 60, Art.INK, TextAnchor.MiddleLeft);
        Prefabs.AddImage(Prefabs.Node("RoomDivider", card, new FrameRect(92, 339, 988, 342)), Sprite.Panel(Art.LINE, 1));
        ScenePage.IconDisc(card, "Key", "key", 116, 392, 26, Art.ACCENT_SOFT, Art.ACCENT_DARK);
        var group = Prefabs.Node("Aikotoba", card, new FrameRect(150, 360, 760, 424));
        LobbyPieces.Label(group, "AikotobaLabel", LobbyPieces.AIKOTOBA_LABEL, new FrameRect(156, 372, 310, 412), Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        var chip = Prefabs.Node("AikotobaChip", group, new FrameRect(318, 366, 560, 418));
        Prefabs.AddImage(chip, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT_SOFT });
        LobbyPieces.Label(chip, "AikotobaText", "", new FrameRect(318, 366, 560, 418), Art.TEXT_BODY_LARGE, Art.ACCENT_DARK);
        LobbyPieces.IconButton(card, "OpenRoomBtn", new FrameRect(772, 354, 988, 430), ButtonKind.Secondary, "unlock", Texts.OPEN_ROOM, Art.TEXT_CAPTION);
    }

    private static void RulesCard(GameObject root)
    {
        var rules = LobbyPieces.Card(root, "RulesCard", new FrameRect(60, 472, 1020, 888), 36);
        LobbyPieces.Chip(rules, "RulesChip", LobbyPieces.RULES_CHIP, 92, 522);
        var turn = Tile(rules, "TurnTile", 92, 568, CreateRoomScene.Texts.TURNS);
        LobbyPieces.TurnFrame(turn, 312, 658, 68);
        var mode = Tile(rules, "ModeTile", 548, 568, CreateRoomScene.Texts.MODE);
        LobbyPieces.ValuePanel<ModePanel>(mode, "ModePanel", FrameRect.FromCentre(722, 658, 300, 64), LobbyPieces.ModeNames);
        LobbyPieces.HelpButton(mode, "ModeHelpBtn", 938, 658);
        var level = Tile(rules, "LevelSelect", 92, 724, CreateRoomScene.Texts.LEVEL);
        LobbyPieces.ValuePanel<LevelPanel>(level, "LevelPanel", FrameRect.FromCentre(266, 814, 300, 64), LobbyPieces.LevelNames);
        LobbyPieces.HelpButton(level, "LevelHelpBtn", 482, 814);
        var boxes = LobbyPieces.Tray(rules, "CheckTile", new FrameRect(548, 724, 988, 864));
        LobbyPieces.Check(boxes, "HintCheckBox", 596, 764, 48, LobbyPieces.HINT_LABEL, Art.TEXT_BODY);
        LobbyPieces.HelpButton(boxes, "HintHelpBtn", 938, 764, 22);
        LobbyPieces.Check(boxes, "MajiOekakiCheckBox", 596, 826, 48, LobbyPieces.MAJI_LABEL, Art.TEXT_BODY);
        LobbyPieces.HelpButton(boxes, "MajiOekakiHelpBtn", 938, 826, 22);
    }

    private static GameObject Tile(GameObject parent, string name, float left, float top, string caption)
    {
        var tile = LobbyPieces.Tray(parent, name, new FrameRect(left, top, left + 440, top + 140));
        LobbyPieces.Label(tile, name + "Caption", caption, new FrameRect(left + 24, top + 8, left + 300, top + 46), Art.TEXT_TAG, Art.INK2, TextAnchor.MiddleLeft);
        return tile;
    }

    private static void EmptySlot(GameObject parent, int i, float left, float top)
    {
        var slot = Prefabs.Node("EmptySlot" + (i + 1), parent, new FrameRect(left, top, left + 468, top + 172));
        Prefabs.AddImage(slot, new Sprite { fill = Art.PAPER, radius = Art.CARD_RADIUS, border = Art.INK3, borderWidth = 3, dashed = true });
        LobbyPieces.Icon(slot, "Icon", "person_plus", left + 84, top + 86, 64, Art.INK3);
        LobbyPieces.Label(slot, "Text", Texts.WAITING, new FrameRect(left + 150, top, left + 460, top + 172), 36, Art.INK3, TextAnchor.MiddleLeft);
    }
}
