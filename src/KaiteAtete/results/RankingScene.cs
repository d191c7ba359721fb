using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>The layout of "07_Ranking": tabs, the own-rank card and a scrolling list of 100 rows under a panel animation.</summary>
public static class RankingScene
{
    public const string NAME = Defain.RANKING_SCENE;

    public const float ROW_TOP = 596;
    public const float ROW_PITCH = 118;
    public const float ROW_HEIGHT = 104;
    private const float VIEW_TOP = 582;

    /// <summary>The objects the manager finds.</summary>
    public static class Names
    {
        public const string UIS = "UIs";
        public const string MONTH_BTN = "MonthBtn";
        public const string TOTAL_BTN = "TotalBtn";
        public const string PLAYER_RANKING = "PlayerRanking";
        public const string CONTENT = "Content";
        public const string SCROLLBAR = ScenePage.SCROLLBAR;
        public const string BACK_BTN = ScenePage.BACK_BTN;
        public const string ALERT = Prefabs.ALERT;
        public const string LOADING = Prefabs.LOADING;
    }

    public static void Build()
    {
        var root = ScenePage.Paper("Canvas");
        ScenePage.BackButton(root);
        ScenePage.Title(root, RankingManager.TITLE, "crown", Art.GOLD);

        var uis = new GameObject(Names.UIS, root) { size = root.size };
        uis.AddComponent(new Animator { controller = PanelsIn() });

        Tab(uis, Names.MONTH_BTN, new FrameRect(60, 164, 528, 268), RankingManager.MONTH_TAB, "calendar");
        Tab(uis, Names.TOTAL_BTN, new FrameRect(552, 164, 1020, 268), RankingManager.TOTAL_LABEL, "trophy");

        var card = new FrameRect(60, 300, 1020, 550);
        var heading = Prefabs.Node(Names.PLAYER_RANKING, uis, card);
        Prefabs.AddImage(heading, Looks.Card with { shadow = 1 });
        Prefabs.AddText(Prefabs.Node("YourRanking", heading, new FrameRect(100, 330, 980, 390)), "", Art.TEXT_BODY_LARGE, Art.INK2);
        Prefabs.AddText(Prefabs.Node("Rank", heading, new FrameRect(100, 392, 980, 528)), "", 112, Art.ACCENT);
        ScenePage.Icon(heading, "SparkleL", Icons.SPARKLE, 258, 452, 55, Art.GOLD);
        ScenePage.Icon(heading, "SparkleS", Icons.SPARKLE, 220, 494, 27, Art.GOLD);
        ScenePage.Icon(heading, "SparkleR", Icons.SPARKLE, 820, 424, 42, Art.PLAYER[2]);
        ScenePage.Icon(heading, "SparkleR2", Icons.SPARKLE, 860, 484, 25, Art.GOLD);

        var view = new FrameRect(0, VIEW_TOP, Art.FRAME_WIDTH, Art.FRAME_HEIGHT);
        var viewport = Prefabs.Node("Scroll View", uis, view);
        var content = Prefabs.Node(Names.CONTENT, viewport, view with { bottom = ROW_TOP + RankingManager.RANKING_NUM * ROW_PITCH });
        for (var i = 0; i < RankingManager.RANKING_NUM; i++)
            Row(content, i);
        content.AddComponent<RowsFit>();
        var scrollbar = ScenePage.ScrollBar(uis, new FrameRect(1032, VIEW_TOP + 16, 1044, Art.FRAME_HEIGHT - 16), Names.SCROLLBAR);
        viewport.AddComponent(new ScrollView { content = content, verticalScrollbar = scrollbar });
        ScenePage.BottomFade(uis, 60, 1020, Art.FRAME_HEIGHT);

        KeptManagers.Place();
        Prefabs.Alert(null, Names.ALERT);
        Prefabs.Loading(null, Names.LOADING);
        // Last, so the popups above have hidden themselves before the first fetch shows the loading overlay.
        new GameObject("RankingManager").AddComponent<RankingManager>();
    }

    private static void Row(GameObject content, int i)
    {
        var top = ROW_TOP + i * ROW_PITCH;
        var rect = new FrameRect(60, top, 1008, top + ROW_HEIGHT);
        var row = Prefabs.Node("RankingNode" + i, content, rect);
        var medal = i < 3;
        Prefabs.AddImage(row, new Sprite
        {
            name = medal ? "ranking-row-" + i : "ranking-row",
            radius = 28,
            fill = medal ? Art.RANK_ROW[i] : Art.SURFACE,
            border = medal ? Art.RANK_MEDAL[i] : Art.LINE,
            borderWidth = medal ? 3 : 2,
            shadow = 0,
        });
        var cy = top + ROW_HEIGHT / 2;
        Prefabs.AddText(Prefabs.Node("Rank", row, FrameRect.FromCentre(210, cy, 120, 60)), "", 38, medal ? Art.RANK_TEXT[i] : Art.INK2);
        var name = Prefabs.AddText(Prefabs.Node("Name", row, new FrameRect(286, top, 800, top + ROW_HEIGHT)), "", 38, Art.INK, TextAnchor.MiddleLeft);
        name.wrap = false;
        name.minFontSize = Art.TEXT_CAPTION;
        Prefabs.AddText(Prefabs.Node("Point", row, new FrameRect(760, top, 972, top + ROW_HEIGHT)), "", 38, Art.ACCENT_DARK, TextAnchor.MiddleRight).wrap = false;
        if (medal)
            Prefabs.AddImage(Prefabs.Node("Medal", row, FrameRect.FromCentre(112, cy, 86, 86)), Sprite.Icon("medal", Art.RANK_MEDAL[i]));
        row.AddComponent<RankingNode>();
    }

    private static void Tab(GameObject parent, string name, FrameRect rect, string label, string icon) =>
        Prefabs.Tab(parent, name, rect, label, icon);

    // The panels wait hidden until the first list is on screen, then rise and fade in.
    private static AnimatorController PanelsIn() =>
        new("hidden",
            new AnimState("hidden", new AnimClip("hidden", 0f, new AnimCurve(AnimProperty.Alpha, 0f, 0f, 0, 0)))
            {
                transitions = { (RankingManager.SHOW, true, "show") },
            },
            new AnimState("show", new AnimClip("show", Art.POPUP_SHOW,
                new AnimCurve(AnimProperty.Alpha, 0f, 1f, 0, Art.POPUP_SHOW, Ease.OutQuad)))
            {
                next = "shown",
            },
            new AnimState("shown", new AnimClip("shown", 0f, new AnimCurve(AnimProperty.Alpha, 1f, 1f, 0, 0))));
}
