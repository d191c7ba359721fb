using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Title;

/// <summary>
/// The notice of a warned or frozen account: child 0 the card that holds the body text, child 1 the close button,
/// child 2 the heading. Closing runs <see cref="callback"/> in the same frame as the tap, before the hide animation plays.
/// </summary>
public sealed class SuspensionAlert : Behaviour
{
    public const string WARNING_T = "-- 警告 --";
    public const string WARNING_M =
        "貴殿のプレイ内容に違反行為があったと報告を受けております。\n本アプリでは他人が不快に感じる絵を描くことや、不適切な発言をすること、嫌がらせ行為は禁じられています。\n今後改善の余地が見られない場合は制裁処置をとらせていただきますのでご注意ください。\n(本メッセージは一定期間表示されます)";
    public const string SUSPENSION_T = "-- アカウント凍結 --";
    public static readonly string SUSPENSION_M =
        "貴殿の違反行為に改善の余地が見られなかったと判断されたため、アカウントを一時的に凍結いたしました。\n\nこの判断に意義を申し立てる場合は、以下サポート先までご連絡をください。\n" + Defain.supportAddress;
    public const string CLOSE = "とじる";

    private TouchManager tm = null!;
    private Text message = null!;
    private Button closeBtn = null!;
    private Text title = null!;
    private Animator anim = null!;

    public Action callback = Callbacks.Nothing;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        // the body sits on a plate on the card, so it is the first text below child 0
        message = gameObject.GetChild(0).GetComponentInChildren<Text>();
        closeBtn = gameObject.GetChild(1).GetComponent<Button>();
        title = gameObject.GetChild(2).GetComponent<Text>();
        anim = GetComponent<Animator>();
    }

    protected internal override void Start() => gameObject.SetActive(false);

    protected internal override void Update()
    {
        tm.Sample();
        if (closeBtn.PlayBtn(tm))
        {
            anim.SetBool(Motion.ON_HIDE, true);
            callback();
        }
    }

    public void SetText(int suspensionState)
    {
        switch (suspensionState)
        {
            case 2:
                title.text = SUSPENSION_T;
                message.text = SUSPENSION_M;
                break;
            case 1:
                title.text = WARNING_T;
                message.text = WARNING_M;
                break;
        }
    }

    public void Show() => gameObject.SetActive(true);

    public void SetCallback(Action action) => callback = action;

    /// <summary>Called by the hide animation's last frame.</summary>
    public void HideAnimEnd()
    {
        anim.SetBool(Motion.ON_HIDE, false);
        gameObject.SetActive(false);
    }
}
