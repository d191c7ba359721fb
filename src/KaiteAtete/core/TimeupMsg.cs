using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// A banner with a text (child "TimeupMsgText"): the time-up banner with the topic, the writer-left banner with none,
/// and the lobby's join error. Shown, it plays once and hides itself at the end.
/// </summary>
public sealed class TimeupMsg : Behaviour
{
    public const string TEXT_CHILD = "TimeupMsgText";
    public const string TITLE = "時間切れ！";
    public const string WRITER_EXIT_TITLE = "描く人が\n退室しました";

    public Text odai = null!;

    protected internal override void Awake() => odai = gameObject.FindChild(TEXT_CHILD).GetComponent<Text>();

    protected internal override void Start() => gameObject.SetActive(false);

    public bool shown => gameObject.activeSelf;

    public void Show(string text)
    {
        odai.text = text;
        // the topic chip sits under the text; with no topic there is nothing to label
        foreach (var chip in odai.gameObject.Children) chip.SetActive(text.Length > 0);
        gameObject.SetActive(true);
    }

    public void AnimationEnd() => gameObject.SetActive(false);
}
