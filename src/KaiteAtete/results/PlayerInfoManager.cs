using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>
/// "05_PlayerInfo": the player's name in an editable field and the stored points of the month and of all time.
/// Back saves a changed name once it passes the name rule; the record on the backend follows with the next upload.
/// </summary>
public sealed class PlayerInfoManager : Behaviour
{
    public const string TITLE = "プレイヤー";
    public const string NAME_CAPTION = "なまえ";
    public const string SAVE_NOTE = "「もどる」で なまえが保存されます";

    private InputField playerName = null!;
    private Text monthText = null!;
    private Text monthPoint = null!;
    private Text totalPoint = null!;
    private ImageButton backBtn = null!;
    private readonly TouchManager tm = new();
    private Loading loading = null!;
    private Alert alert = null!;
    private string beforeName = "";

    /// <summary>The month caption for a month number: "月間(12月)".</summary>
    public static string MonthCaption(int month) =>
        RankingManager.MONTH_TAB + "(" + month.ToString(CultureInfo.InvariantCulture) + RankingManager.MONTH_SUFFIX + ")";

    protected internal override void Awake()
    {
        playerName = GameObject.Find(PlayerInfoScene.Names.NAME_FIELD).GetComponent<InputField>();
        var month = GameObject.Find(PlayerInfoScene.Names.MONTH_POINT);
        monthText = month.GetChild(0).GetComponent<Text>();
        monthPoint = month.GetChild(1).GetComponent<Text>();
        totalPoint = GameObject.Find(PlayerInfoScene.Names.TOTAL_POINT).GetChild(1).GetComponent<Text>();
        backBtn = GameObject.Find(PlayerInfoScene.Names.BACK_BTN).GetComponent<ImageButton>();
        loading = GameObject.Find(PlayerInfoScene.Names.LOADING).GetComponent<Loading>();
        alert = GameObject.Find(PlayerInfoScene.Names.ALERT).GetComponent<Alert>();
    }

    protected internal override void Start() => InitView();

    protected internal override void Update()
    {
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf)
            return;
        tm.Sample();
        if (backBtn.PlayBtn(tm))
            Leave();
    }

    private void InitView()
    {
        playerName.text = SettingsStore.GetString(Defain.PLAYER_NAME_KEY);
        beforeName = playerName.text;
        monthText.text = MonthCaption(DateTime.Now.Month);
        monthPoint.text = SettingsStore.GetInt(Defain.MONTH_POINT).ToString(CultureInfo.InvariantCulture) + "P";
        totalPoint.text = SettingsStore.GetInt(Defain.TOTAL_POINT).ToString(CultureInfo.InvariantCulture) + "P";
    }

    private void Leave()
    {
        var name = playerName.text;
        if (name == beforeName)
        {
            SceneManager.LoadScene(Defain.TITLE_SCENE);
            return;
        }
        loading.Show();
        // The title's name rule: a forbidden word is named even when the name also holds a symbol.
        var refusal = Defain.CheckPlayerName(name);
        if (refusal != null)
        {
            loading.Hide();
            alert.SetText(refusal);
            alert.Show();
            return;
        }
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, name);
        SceneManager.LoadScene(Defain.TITLE_SCENE);
    }
}
