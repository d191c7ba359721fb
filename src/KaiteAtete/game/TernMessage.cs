using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>The banner that tells each player at a turn's start whether to draw (with the topic) or to guess.</summary>
public sealed class TernMessage : Behaviour
{
    public const string WRITER_TEXT = "あなたが描く番！";
    public const string ANSWER_TEXT = "みんなの絵を\n当てよう！";

    public PlayerNode pn = null!;
    public Text odai = null!;
    public Text writerText = null!;
    public Text answerText = null!;

    protected internal override void Awake()
    {
        pn = gameObject.FindBelow("PlayerNode")!.GetComponent<PlayerNode>();
        odai = gameObject.FindBelow("TernMsgOdai")!.GetComponent<Text>();
        writerText = gameObject.FindBelow("WriterText")!.GetComponent<Text>();
        answerText = gameObject.FindBelow("AnswerText")!.GetComponent<Text>();
    }

    protected internal override void Start() => gameObject.SetActive(false);

    public bool shown => gameObject.activeSelf;

    public void SetOdai(string text) => odai.text = text;

    public void ShowMsg(int i)
    {
        if (i is 0 or 1)
        {
            odai.gameObject.SetActive(i == 0);
            writerText.gameObject.SetActive(i == 0);
            answerText.gameObject.SetActive(i == 1);
        }
        gameObject.SetActive(true);
    }

    public void AnimationEnd() => gameObject.SetActive(false);
}
