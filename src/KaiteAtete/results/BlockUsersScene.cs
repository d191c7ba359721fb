using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>The layout of "12_BlockUsers": the back button, the rows of blocked players and the unblock question.</summary>
public static class BlockUsersScene
{
    public const string NAME = Defain.BLOCK_USER_LIST;

    public const string TITLE = "ブロックリスト";
    public const string CAPTION = "ブロックしたプレイヤー";
    public const string ROW_HINT = "タップで解除";
    public const string EMPTY = "ブロックしたプレイヤーはいません";

    private const float ROW_H = 112;
    private const float ROW_STEP = 132;
    private const float LIST_TOP = 236;
    private const float LIST_BOTTOM = 1900;

    public static void Build()
    {
        var screen = ScenePage.Paper("Screen");
        ScenePage.BackButton(screen);
        ScenePage.Title(screen, TITLE);
        Prefabs.AddText(Prefabs.Node("Caption", screen, new FrameRect(68, 172, 1020, 220)), CAPTION, 30, Art.INK2, TextAnchor.MiddleLeft);

        var view = Prefabs.Node("BlockList", screen, new FrameRect(40, LIST_TOP - 12, 1040, LIST_BOTTOM));
        var content = Prefabs.Node(BlockUsersManager.CONTENT, view, new FrameRect(40, LIST_TOP - 12, 1040, LIST_BOTTOM));
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++) Row(content, i);
        view.AddComponent(new ScrollView { content = content });

        Prefabs.AddText(Prefabs.Node(BlockUsersManager.NON_BLOCK_TEXT, screen, FrameRect.FromCentre(540, 960, 960, 60)), EMPTY, Art.TEXT_BODY_LARGE, Art.INK2);
        var unblock = Prefabs.Alert_YN(null, BlockUsersManager.UN_BLOCK_ALERT);
        // the question's disc wears the block mark
        var icon = unblock.gameObject.GetChild(3);
        icon.GetComponent<Image>().sprite = Sprite.Disc(Art.ACCENT_SOFT);
        icon.GetComponent<Text>().enabled = false;
        var mark = new GameObject("UnBlockAlertMark", icon) { size = new Vector2(56, 56) };
        Prefabs.AddImage(mark, Sprite.Icon(ResultPrefabs.ICON_BLOCK, Art.ACCENT_DARK));
        Prefabs.Loading(null);
        Prefabs.Alert(null);

        KeptManagers.Place();
        new GameObject(nameof(BlockUsersManager)).AddComponent<BlockUsersManager>();
    }

    private static void Row(GameObject content, int i)
    {
        var top = LIST_TOP + i * ROW_STEP;
        var rect = new FrameRect(60, top, 1020, top + ROW_H);
        var row = Prefabs.Node(BlockUsersManager.NodeName(i), content, rect);
        Prefabs.AddImage(row, Looks.Card with { radius = 28 });
        row.AddComponent<BoxCollider2D>();
        var cy = top + ROW_H / 2;
        var name = Prefabs.AddText(Prefabs.Node(row.name + "Name", row, new FrameRect(180, top, 820, top + ROW_H)), "", 40, Art.INK, TextAnchor.MiddleLeft);
        name.wrap = false;
        name.minFontSize = Art.TEXT_CAPTION;
        ScenePage.IconDisc(row, row.name + "Icon", ResultPrefabs.ICON_BLOCK, 122, cy, 34, Art.PAPER_DEEP, Art.INK3);
        Prefabs.AddText(Prefabs.Node(row.name + "Hint", row, new FrameRect(760, top, 984, top + ROW_H)), ROW_HINT, Art.TEXT_TAG, Art.INK2, TextAnchor.MiddleRight);
        row.AddComponent<BlockUserNode>();
    }

    /// <summary>Moves a row to the <paramref name="place"/>-th position of the list.</summary>
    public static void PlaceRow(GameObject row, int place)
    {
        var content = row.parent!;
        var top = content.position.Y + content.size.Y / 2 - 12;
        row.position = new Vector3(row.position.X, top - place * ROW_STEP - ROW_H / 2, 0);
    }

    /// <summary>The list scrolls just far enough for its rows; place the rows after this.</summary>
    public static void FitContent(GameObject content, int rows)
    {
        var view = content.parent!;
        content.size = new Vector2(content.size.X, Math.Max(view.size.Y, 12 + rows * ROW_STEP));
        view.GetComponent<ScrollView>().Apply();
    }
}
