using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>The block confirmation for one player. Blocking writes the local block list; the box stays open to show the outcome.</summary>
public sealed class UserBlockAlert : Popup
{
    public const string TITLE = "ブロック";
    public const string QUESTION = "このプレイヤーを ブロックしますか？";
    public const string HINT = "ブロックリストは 設定から見られます";
    public const string BLOCK_LABEL = "ブロックする";
    public const string BLOCKED = "ブロックしました";
    public const string ALREADY_BLOCKED = "既にブロックされています";
    public const string LIST_FULL = "ブロックユーザがいっぱいです";

    public PlayerNode pn = null!;
    public Text infoMsg = null!;
    public ImageButtonInText blockBtn = null!;
    public ImageButton closeBtn = null!;
    public string userName = "";
    public string backendId = "";

    protected internal override void Awake()
    {
        base.Awake();
        pn = Part(0).GetComponent<PlayerNode>();
        infoMsg = Part(2).GetComponent<Text>();
        blockBtn = Part(3).GetComponent<ImageButtonInText>();
        closeBtn = Part(4).GetComponent<ImageButton>();
    }

    // the card sits first, under the parts
    private GameObject Part(int i) => gameObject.GetChild(ReportWindow.FIRST_PART + i);

    public void Show(string name, int color, string backendId)
    {
        infoMsg.gameObject.SetActive(false);
        pn.SetImage(Math.Clamp(color, 0, Defain.MAX_PLAYER - 1));
        pn.SetText(name);
        userName = name;
        this.backendId = backendId;
        gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        tm.Sample();
        if (anim.GetBool(Motion.ON_HIDE)) return;
        if (closeBtn.PlayBtn(tm))
        {
            OnCloseBtn();
            return;
        }
        if (!blockBtn.PlayBtn(tm)) return;
        infoMsg.text = BlockList.Add(backendId, userName) switch
        {
            BlockList.AddResult.Added => BLOCKED,
            BlockList.AddResult.AlreadyBlocked => ALREADY_BLOCKED,
            _ => LIST_FULL,
        };
        ResultPrefabs.FitPlate(infoMsg);
        infoMsg.gameObject.SetActive(true);
    }

    public void OnCloseBtn() => StartHide();
}
