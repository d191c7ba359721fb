using KaiteAtete.Backend;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// The report form: the offender's badge, a reason field and the send button. A report counts as sent only once
/// the backend has stored it; until then the window stays open, and a refusal or a lost connection is told on its
/// error line so the player can try again. Its owner decides what follows a sent report through <see cref="callback"/>.
/// </summary>
public sealed class ReportWindow : Behaviour
{
    public const string TITLE = "プレイヤーを通報";
    public const string REASON_LABEL = "通報の理由";
    public const string REASON_PLACEHOLDER = "どんなことがありましたか？";
    public const string REPORT_LABEL = "通報する";
    public const string ALREADY_REPORTED = "このプレイヤーは通報済みです";
    public const string REASON_EMPTY = "通報理由が空です";
    public const string SEND_FAILED = "通報を送れませんでした";

    /// <summary>The longest reason the backend stores.</summary>
    public const int REASON_LIMIT = 1000;

    /// <summary>The card sits first, under the parts; the parts follow in their fixed order.</summary>
    internal const int FIRST_PART = 1;

    public TouchManager tm = null!;
    public ImageButtonInText reportBtn = null!;
    public ImageButton closeReportBtn = null!;
    public PlayerNode playerNode = null!;
    public InputField inputField = null!;
    public Text errorText = null!;
    public Animator anim = null!;
    public BackendController? backend;
    public Action callback = Callbacks.Nothing;

    /// <summary>Offender ids reported through this window; it lives as long as its scene.</summary>
    public readonly List<string> offenderList = new();

    public string offenderName { get; private set; } = "";
    public int offenderColor { get; private set; }
    public string offenderId = "";
    public string reporterId = "";

    /// <summary>A report is on its way and the window waits for the backend's answer.</summary>
    public bool sending { get; private set; }

    protected internal override void Awake()
    {
        tm = new TouchManager();
        reportBtn = Part(0).GetComponent<ImageButtonInText>();
        closeReportBtn = Part(1).GetComponent<ImageButton>();
        playerNode = Part(2).GetComponent<PlayerNode>();
        inputField = Part(3).GetChild(0).GetComponent<InputField>();
        errorText = Part(4).GetComponent<Text>();
        anim = GetComponent<Animator>();
    }

    private GameObject Part(int i) => gameObject.GetChild(FIRST_PART + i);

    protected internal override void Start() => gameObject.SetActive(false);

    public void Show(string name, int color, string offenderId, string reporterId)
    {
        offenderName = name;
        offenderColor = color;
        this.offenderId = offenderId;
        this.reporterId = reporterId;
        playerNode.SetText(name);
        playerNode.SetImage(Math.Clamp(color, 0, Defain.MAX_PLAYER - 1));
        errorText.gameObject.SetActive(false);
        inputField.text = "";
        gameObject.SetActive(true);
    }

    public void SetCallback(Action action) => callback = action;

    protected internal override void Update()
    {
        tm.Sample();
        // nothing more to press while the report is out or the window is on its way out
        if (sending || anim.GetBool(Motion.ON_HIDE)) return;
        if (reportBtn.PlayBtn(tm))
        {
            if (offenderList.Contains(offenderId)) ShowError(ALREADY_REPORTED);
            else if (inputField.text.Length == 0) ShowError(REASON_EMPTY);
            else Send();
            return;
        }
        if (closeReportBtn.PlayBtn(tm))
            anim.SetBool(Motion.ON_HIDE, true);
    }

    private void Send()
    {
        var sender = Backend();
        if (sender == null)
        {
            Debug.LogWarning("report: no backend controller in the scene");
            ShowError(SEND_FAILED);
            return;
        }
        sending = true;
        reportBtn.SetEnable(false);
        errorText.gameObject.SetActive(false);
        var id = offenderId;
        Debug.Log("report: sending");
        sender.SetReportQuery(id, reporterId, inputField.text, stored => OnReply(id, stored));
    }

    private void OnReply(string id, bool stored)
    {
        // the scene may have moved on while the request was out
        if (gameObject.destroyed) return;
        sending = false;
        reportBtn.SetEnable(true);
        if (!stored)
        {
            ShowError(SEND_FAILED);
            return;
        }
        offenderList.Add(id);
        anim.SetBool(Motion.ON_HIDE, true);
        callback();
    }

    private BackendController? Backend()
    {
        if (backend is { } b && !b.gameObject.destroyed) return b;
        // a scene's own copy destroys itself when one lives on from an earlier scene
        backend = BackendController.singleton
            ?? GameObject.TryFind(KeptManagers.BACKEND_SETTINGS)?.GetComponentOrNull<BackendController>();
        return backend;
    }

    private void ShowError(string text)
    {
        errorText.text = text;
        ResultPrefabs.FitPlate(errorText);
        errorText.gameObject.SetActive(true);
    }

    /// <summary>Called by the hide animation's last frame.</summary>
    public void HideAnimEnd()
    {
        anim.SetBool(Motion.ON_HIDE, false);
        gameObject.SetActive(false);
    }
}
