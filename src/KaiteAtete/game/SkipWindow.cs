using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>The writer's skip confirmation: skip (child 0), close (child 1), the skips left (text of child 4).</summary>
public sealed class SkipWindow : Behaviour
{
    public const string QUESTION = "お題をスキップする？";
    public const string SKIP_LABEL = "スキップ";

    public TouchManager tm = null!;
    public ImageButtonInText skipBtn = null!;
    public ImageButton closeReportBtn = null!;
    public Animator anim = null!;
    public Text skipText = null!;
    public Action callback = Callbacks.Nothing;

    /// <summary>The dimming drawn behind the window; it comes and goes with it.</summary>
    public GameObject? scrim;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        skipBtn = gameObject.GetChild(0).GetComponent<ImageButtonInText>();
        closeReportBtn = gameObject.GetChild(1).GetComponent<ImageButton>();
        skipText = gameObject.GetChild(4).GetComponent<Text>();
        anim = GetComponent<Animator>();
    }

    protected internal override void Start() => Hide();

    public bool shown => gameObject.activeSelf;

    protected internal override void Update()
    {
        tm.Sample();
        if (skipBtn.PlayBtn(tm))
        {
            anim.SetBool(Motion.ON_HIDE, true);
            callback();
        }
        else if (closeReportBtn.PlayBtn(tm))
        {
            anim.SetBool(Motion.ON_HIDE, true);
        }
    }

    public void Show()
    {
        scrim?.SetActive(true);
        gameObject.SetActive(true);
    }

    /// <summary>Gone at once, without its animation: the turn it was opened in has ended.</summary>
    public void Close()
    {
        if (!shown) return;
        anim.SetBool(Motion.ON_HIDE, false);
        Hide();
    }

    public void SetSkipCount(int count) => skipText.text = "(" + Countdown.AFTER + count.ToString(CultureInfo.InvariantCulture) + SkipButton.TIMES + ")";

    public void SetCallback(Action action) => callback = action;

    public void HideAnimEnd()
    {
        anim.SetBool(Motion.ON_HIDE, false);
        Hide();
    }

    private void Hide()
    {
        scrim?.SetActive(false);
        gameObject.SetActive(false);
    }
}
