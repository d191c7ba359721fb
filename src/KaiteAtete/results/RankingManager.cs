using System.Globalization;
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>
/// "07_Ranking": the best 100 of the month or of all time with the player's own rank above them. Each kind is
/// fetched at most once every 30 minutes of running time and otherwise shown from a cache that outlives the scene.
/// </summary>
public sealed class RankingManager : Behaviour
{
    public const int RANKING_NUM = 100;
    public const int RANKING_GET_CYCLE = 1800;

    /// <summary>The flag of the "UIs" animator that brings the panels in once the first list is shown.</summary>
    public const string SHOW = "show";

    public const string TITLE = "ランキング";
    public const string MONTH_TAB = "月間";
    public const string TOTAL_LABEL = "トータル";
    /// <summary>Follows a month number: "12月".</summary>
    public const string MONTH_SUFFIX = "月";
    private const string MONTH_LABEL_END = MONTH_SUFFIX + "の";
    private const string RANK_SUFFIX = "位";
    private const string titleTextA = "あなたの";
    private const string titleTextB = "ランキングは...";

    // The cache: one run of the app, every visit of the scene.
    private static float monthTimer;
    private static float totalTimer;
    private static int playerMonthRanking;
    private static int playerTotalRanking;
    private static RankingNodeBeen[] monthRankings = [];
    private static RankingNodeBeen[] totalRankings = [];
    // The scene of kept-alive objects lives exactly as long as one run of the app: a cache filled under another
    // one (an earlier host in the same process) belongs to a run that has ended.
    private static Scene? cacheRun;

    private Text yourRankingText = null!;
    private Text playerRanking = null!;
    private ImageButton monthBtn = null!;
    private ImageButton totalBtn = null!;
    private RankingNode[] rankingNodes = [];
    private ImageButton backBtn = null!;
    private Alert alert = null!;
    private Loading loading = null!;
    private Scrollbar scrollbar = null!;
    private Animator anim = null!;
    private readonly TouchManager tm = new();
    private BackendController backend = null!;

    /// <summary>The kind on screen: 0 month, 1 total.</summary>
    public int shownKind { get; private set; }

    /// <summary>Forgets the cache, as a fresh start of the app does.</summary>
    internal static void ClearCache()
    {
        monthTimer = totalTimer = 0;
        playerMonthRanking = playerTotalRanking = 0;
        monthRankings = totalRankings = [];
    }

    protected internal override void Awake()
    {
        if (cacheRun != SceneManager.PersistentScene)
        {
            ClearCache();
            cacheRun = SceneManager.PersistentScene;
        }
        var heading = GameObject.Find(RankingScene.Names.PLAYER_RANKING);
        yourRankingText = heading.GetChild(0).GetComponent<Text>();
        playerRanking = heading.GetChild(1).GetComponent<Text>();
        monthBtn = GameObject.Find(RankingScene.Names.MONTH_BTN).GetComponent<ImageButton>();
        totalBtn = GameObject.Find(RankingScene.Names.TOTAL_BTN).GetComponent<ImageButton>();
        var content = GameObject.Find(RankingScene.Names.CONTENT);
        rankingNodes = Enumerable.Range(0, RANKING_NUM).Select(i => content.GetChild(i).GetComponent<RankingNode>()).ToArray();
        backBtn = GameObject.Find(RankingScene.Names.BACK_BTN).GetComponent<ImageButton>();
        alert = GameObject.Find(RankingScene.Names.ALERT).GetComponent<Alert>();
        loading = GameObject.Find(RankingScene.Names.LOADING).GetComponent<Loading>();
        scrollbar = GameObject.Find(RankingScene.Names.SCROLLBAR).GetComponent<Scrollbar>();
        anim = GameObject.Find(RankingScene.Names.UIS).GetComponent<Animator>();
        backend = GameObject.Find(KeptManagers.BACKEND_SETTINGS).GetComponent<BackendController>();
    }

    protected internal override void Start() => StartCoroutine(GetRankingInfo(0, () => anim.SetBool(SHOW, true)));

    protected internal override void Update()
    {
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf)
            return;
        tm.Sample();
        if (monthBtn.PlayBtn(tm))
            StartCoroutine(GetRankingInfo(0, Callbacks.Nothing));
        else if (totalBtn.PlayBtn(tm))
            StartCoroutine(GetRankingInfo(1, Callbacks.Nothing));
        else if (backBtn.PlayBtn(tm))
            SceneManager.LoadScene(Defain.TITLE_SCENE);
    }

    private IEnumerator GetRankingInfo(int kind, Action end)
    {
        loading.Show();
        var t = kind == 0 ? monthTimer : totalTimer;
        if (t != 0 && Time.time < t + RANKING_GET_CYCLE)
        {
            ViewInit(kind);
            loading.Hide();
            end();
            yield break;
        }

        backend.ClearRankingInfo(kind);
        backend.GetRanking(kind);
        backend.GetPlayerRanking(kind);
        // only this fetch's own two replies end the wait: a failing upload still in flight from the title is not
        // the rankings' failure
        while (true)
        {
            if (backend.IsRankingFailed(kind))
            {
                loading.Hide();
                alert.SetText(Error.GAMESCENE_BACKEND_ERROR);
                alert.SetCallback(() => SceneManager.LoadScene(Defain.TITLE_SCENE));
                alert.Show();
                yield break;
            }
            if (backend.IsGetedRankingInfo(kind))
                break;
            yield return null;
        }

        if (kind == 0)
        {
            monthTimer = Time.time;
            playerMonthRanking = backend.monthMyRanking;
            monthRankings = backend.monthRankings!;
        }
        else
        {
            totalTimer = Time.time;
            playerTotalRanking = backend.totalMyRanking;
            totalRankings = backend.totalRankings!;
        }
        ViewInit(kind);
        loading.Hide();
        end();
    }

    private void ViewInit(int kind)
    {
        shownKind = kind;
        string label;
        int rank;
        RankingNodeBeen[] list;
        if (kind == 0)
        {
            label = DateTime.Now.Month.ToString(CultureInfo.InvariantCulture) + MONTH_LABEL_END;
            monthBtn.SetEnable(false);
            totalBtn.SetEnable(true);
            (rank, list) = (playerMonthRanking, monthRankings);
        }
        else
        {
            label = TOTAL_LABEL;
            monthBtn.SetEnable(true);
            totalBtn.SetEnable(false);
            (rank, list) = (playerTotalRanking, totalRankings);
        }
        yourRankingText.text = titleTextA + label + titleTextB;
        playerRanking.text = rank.ToString(CultureInfo.InvariantCulture) + RANK_SUFFIX;
        for (var i = 0; i < rankingNodes.Length; i++)
        {
            var node = rankingNodes[i];
            node.gameObject.SetActive(true);
            if (i < list.Length)
            {
                var entry = list[i];
                node.Init(entry.rank, Defain.MatchesNamePattern(entry.name) ? entry.name : "", entry.point);
            }
            else
            {
                node.gameObject.SetActive(false);
            }
        }
        scrollbar.value = 1;
    }
}
