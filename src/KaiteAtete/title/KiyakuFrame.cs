using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Title;

/// <summary>
/// The terms of use that a new player reads before choosing a name. Child 2 agrees, child 3 quits the app at once.
/// Agreeing plays the hide animation; its last frame hides the frame and runs <see cref="callback"/>.
/// </summary>
public sealed class KiyakuFrame : Popup
{
    public const string TITLE = "利用規約";
    public const string LEAD = "はじめに 読んでね";
    public const string NOTE = "同意しない場合は アプリを終了します";
    public const string AGREE = "同意する";
    public const string NOT_AGREE = "同意しない";

    /// <summary>The terms, as headed sections, broken into lines that fit the terms plate.</summary>
    public static readonly IReadOnlyList<(string heading, string body)> TERMS =
    [
        ("第1条（この規約について）",
            "この規約は、本アプリ「かいてあてて」で遊ぶときの\n" +
            "約束ごとです。アプリを使うことで、この規約に\n" +
            "同意したものとします。"),
        ("第2条（禁止していること）",
            "・ほかの人が不快に感じる絵や、性的・暴力的な絵\n" +
            "　を描くこと\n" +
            "・悪口や差別的な言葉、連絡先などの個人情報を\n" +
            "　書くこと\n" +
            "・ほかのプレイヤーへの嫌がらせ\n" +
            "・わざとゲームを止めるなど、ほかの人の遊びや\n" +
            "　運営をさまたげること"),
        ("第3条（通報と制裁）",
            "プレイヤーはおたがいを通報できます。運営が通報の\n" +
            "内容を確かめ、警告やアカウントの一時凍結を行う\n" +
            "ことがあります。凍結されたアカウントでは遊べま\n" +
            "せん。"),
        ("第4条（ほかの人に見えるもの）",
            "プレイヤー名と獲得ポイントは、ランキングでほかの\n" +
            "プレイヤーに表示されます。描いている絵と書きこみ\n" +
            "は、同じ部屋のプレイヤーに届きます。"),
        ("第5条（絵の保存）",
            "ゲームで描いた絵は、あなたの端末の中にだけ保存\n" +
            "されます。運営のサーバーには残りません。"),
        ("第6条（免責）",
            "通信の状態などにより、ゲームが中断されたり、\n" +
            "ポイントが反映されなかったりすることがあります。"),
        ("第7条（規約の変更）",
            "この規約は変わることがあります。変わったあとも\n" +
            "遊び続けることで、新しい規約に同意したものと\n" +
            "します。"),
    ];

    private Button agreeBtn = null!;
    private Button notAgreeBtn = null!;

    public Action callback = Callbacks.Nothing;

    protected internal override void Awake()
    {
        base.Awake();
        agreeBtn = gameObject.GetChild(2).GetComponent<Button>();
        notAgreeBtn = gameObject.GetChild(3).GetComponent<Button>();
    }

    protected internal override void Update()
    {
        tm.Sample();
        if (agreeBtn.PlayBtn(tm))
            StartHide();
        else if (notAgreeBtn.PlayBtn(tm))
            Application.Quit();
    }

    public void Show() => gameObject.SetActive(true);

    public void SetCallback(Action action) => callback = action;

    /// <summary>Called by the hide animation's last frame: the player agreed.</summary>
    public override void HideAnimEnd()
    {
        base.HideAnimEnd();
        callback();
    }
}
