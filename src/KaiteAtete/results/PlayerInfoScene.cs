using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>The layout of "05_PlayerInfo": the name card with its field, and the month and total point cards.</summary>
public static class PlayerInfoScene
{
    public const string NAME = Defain.PLAYER_INFO_SCENE;

    /// <summary>The objects the manager finds.</summary>
    public static class Names
    {
        public const string NAME_FIELD = "InputField";
        public const string MONTH_POINT = "MonthPoint";
        public const string TOTAL_POINT = "TotalPoint";
        public const string BACK_BTN = ScenePage.BACK_BTN;
        public const string LOADING = Prefabs.LOADING;
        public const string ALERT = Prefabs.ALERT;
    }

    public static void Build()
    {
        var root = ScenePage.Paper("Canvas");
        ScenePage.BackButton(root);
        ScenePage.Title(root, PlayerInfoManager.TITLE);
        // pencil doodles on the paper below the cards, opaque like the title's
        var pencilLine = Color.Lerp(Art.PAPER, Art.INK, 0.2f);
        ScenePage.Icon(root, "DoodleSun", Icons.SUN, 180, 1664, 190, pencilLine);
        ScenePage.Icon(root, "DoodleFish", Icons.FISH, 900, 1712, 190, pencilLine);

        var card = Prefabs.Node("NameCard", root, new FrameRect(60, 164, 1020, 744));
        Prefabs.AddImage(card, Looks.Card);
        var avatar = Prefabs.Node("Avatar", card, FrameRect.FromCentre(540, 324, 220, 220));
        Prefabs.AddImage(avatar, Sprite.Disc(Art.ACCENT_SOFT) with { border = Color.white, borderWidth = 8 });
        ScenePage.Icon(avatar, "AvatarIcon", "person", 540, 324, 120, Art.ACCENT);
        Prefabs.AddText(Prefabs.Node("NameCaption", card, new FrameRect(92, 480, 600, 520)), PlayerInfoManager.NAME_CAPTION, Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft);
        var field = ResultPrefabs.TextField(card, Names.NAME_FIELD, new FrameRect(92, 532, 988, 640), "", 52);
        // the same limit as the title's name entry, so a name kept from there fits here
        field.characterLimit = PlayerNameInputFrame.NAME_LIMIT;
        // the text stops short of the pencil at the right end
        field.textComponent!.gameObject.size -= new Vector2(60, 0);
        field.textComponent.gameObject.localPosition -= new Vector3(30, 0, 0);
        ScenePage.Icon(field.gameObject, "Pencil", "pencil", 940, 586, 40, Art.INK3);
        Prefabs.AddText(Prefabs.Node("SaveNote", card, FrameRect.FromCentre(540, 688, 880, 40)), PlayerInfoManager.SAVE_NOTE, 26, Art.INK2);

        PointCard(root, Names.MONTH_POINT, 60, "calendar", Art.ACCENT_DARK, Art.ACCENT_SOFT, "");
        PointCard(root, Names.TOTAL_POINT, 552, "trophy", Art.TROPHY, Art.TROPHY_SOFT, RankingManager.TOTAL_LABEL);


        KeptManagers.Place();
        Prefabs.Alert(null, Names.ALERT);
        Prefabs.Loading(null, Names.LOADING);
        new GameObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
    }

    // Caption (child 0) and points (child 1) under an icon disc.
    private static void PointCard(GameObject root, string name, float left, string icon, Color iconColour, Color disc, string caption)
    {
        var rect = new FrameRect(left, 776, left + 468, 1136);
        var go = Prefabs.Node(name, root, rect);
        Prefabs.AddImage(go, Looks.Card with { radius = 36 });
        var cx = left + 234;
        Prefabs.AddText(Prefabs.Node(name + "Caption", go, FrameRect.FromCentre(cx, 970, 440, 48)), caption, 34, Art.INK2);
        Prefabs.AddText(Prefabs.Node(name + "Value", go, FrameRect.FromCentre(cx, 1060, 440, 100)), "", 84, Art.ACCENT_DARK);
        var badge = Prefabs.Node(name + "Icon", go, FrameRect.FromCentre(cx, 872, 112, 112));
        Prefabs.AddImage(badge, Sprite.Disc(disc));
        ScenePage.Icon(badge, name + "Glyph", icon, cx, 872, 60, iconColour);
    }
}
