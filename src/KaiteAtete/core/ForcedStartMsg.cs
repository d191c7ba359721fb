using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// The countdown of a full room: "あと10秒でゲームが始まります" down to 00. Every client shows it; only the one shown
/// with <c>callbackon</c> (the host's) calls <see cref="callback"/> at zero. It counts on its own, under the loading overlay too.
/// </summary>
public sealed class ForcedStartMsg : Behaviour
{
    public const int MAX_TIME = 10;
    public const string BEFORE = "あと";
    public const string AFTER = "秒でゲームが始まります";

    public Text text = null!;
    public float timerSecond = MAX_TIME;
    public bool onTimer;
    public Action callback = Callbacks.Nothing;
    public bool callbackon;

    protected internal override void Awake() => text = GetComponent<Text>();

    private bool toldByOwner;

    // Hidden at first, unless the waiting room has already shown or hidden it: room events can refresh the
    // members before this widget's first frame.
    protected internal override void Start()
    {
        if (!toldByOwner) gameObject.SetActive(false);
    }

    public void Show(bool callbackon)
    {
        toldByOwner = true;
        onTimer = true;
        SetText(MAX_TIME);
        timerSecond = MAX_TIME;
        gameObject.SetActive(true);
        this.callbackon = callbackon;
    }

    public void Hide()
    {
        toldByOwner = true;
        onTimer = false;
        gameObject.SetActive(false);
    }

    public void SetText(float second) => text.text = BEFORE + Timer.Format(second) + AFTER;

    protected internal override void Update()
    {
        if (!onTimer) return;
        timerSecond -= Time.deltaTime;
        if (timerSecond <= 0)
        {
            timerSecond = 0;
            onTimer = false;
            if (callbackon) callback();
        }
        SetText(timerSecond);
    }
}
