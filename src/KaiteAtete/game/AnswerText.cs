using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>The guessers' topic header: "?", one "●" per character as a hint, or the topic after the turn.</summary>
public sealed class AnswerText : Behaviour
{
    public const string CAPTION = "なにを描いてるかな？";

    public Text odai = null!;

    protected internal override void Awake() => odai = gameObject.GetChild(0).GetComponent<Text>();

    public void SetOdai(string text) => odai.text = text;
}
