using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>The correct-answer banner: who guessed it and the topic.</summary>
public sealed class CorrectMsg : Behaviour
{
    public const string TITLE = "正解！";

    /// <summary>Room for the topic beside its chip; a long topic is set smaller to stay on the card.</summary>
    public const float TOPIC_WIDTH = 440;

    public PlayerNode pn = null!;
    public Text odai = null!;
    private float topicSize;

    protected internal override void Awake()
    {
        pn = gameObject.FindBelow("PlayerNode")!.GetComponent<PlayerNode>();
        odai = gameObject.FindBelow("CorrectMsgText")!.GetComponent<Text>();
        topicSize = odai.fontSize;
    }

    protected internal override void Start() => gameObject.SetActive(false);

    public bool shown => gameObject.activeSelf;

    public void Show(string name, int color, string text)
    {
        pn.SetText(name);
        pn.SetImage(Math.Clamp(color, 0, Art.PLAYER.Count - 1));
        odai.text = text;
        // a kana is about one em wide: ten of them at the full size would run off the card
        odai.fontSize = Math.Min(topicSize, TOPIC_WIDTH / Math.Max(1, text.Length));
        gameObject.SetActive(true);
    }

    public void AnimationEnd() => gameObject.SetActive(false);
}
