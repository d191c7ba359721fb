using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Title;

/// <summary>
/// The notice of a warned or frozen account, an <see cref="Alert"/> with a heading: child 0 the card that holds the
/// body text, child 1 the close button, child 2 the heading. Closing runs <see cref="Alert.callback"/> in the same
/// frame as the tap, before the hide animation plays.
/// </summary>
public sealed class SuspensionAlert : Alert
{
    public const string WARNING_T = "-- 警告 --";
    public const string WARNING_M =
        "貴殿のプレイ内容に違反行為があったと報告を受けております。\n本アプリでは他人が不快に感じる絵を描くことや、不適切な発言をすること、嫌がらせ行為は禁じられています。\n今後改善の余地が見られない場合は制裁処置をとらせていただきますのでご注意ください。\n(本メッセージは一定期間表示されます)";
    public const string SUSPENSION_T = "-- アカウント凍結 --";
    public static readonly string SUSPENSION_M =
        "貴殿の違反行為に改善の余地が見られなかったと判断されたため、アカウントを一時的に凍結いたしました。\n\nこの判断に意義を申し立てる場合は、以下サポート先までご連絡をください。\n" + Defain.supportAddress;

    private Text title = null!;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        // the body sits on a plate on the card, so it is the first text below child 0
        message = gameObject.GetChild(0).GetComponentInChildren<Text>();
        closeBtn = gameObject.GetChild(1).GetComponent<ImageButton>();
        title = gameObject.GetChild(2).GetComponent<Text>();
        anim = GetComponent<Animator>();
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
}
