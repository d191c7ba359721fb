using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>The correct-answer banner: who guessed it and the topic.</summary>
public sealed class CorrectMsg : Behaviour
{
    public const string TITLE = "正解！";

    public PlayerNode pn = null!;
    public Text odai = null!;

    protected internal override void Awake()
    {
        pn = gameObject.FindBelow("PlayerNode")!.GetComponent<PlayerNode>();
        odai = gameObject.FindBelow("CorrectMsgText")!.GetComponent<Text>();
    }

    protected internal override void Start() => gameObject.SetActive(false);

    public bool shown => gameObject.activeSelf;

    public void Show(string name, int color, string text)
    {
        pn.SetText(name);
        pn.SetImage(Math.Clamp(color, 0, Art.PLAYER.Count - 1));
        odai.text = text;
        gameObject.SetActive(true);
    }

    public void AnimationEnd() => gameObject.SetActive(false);
}
