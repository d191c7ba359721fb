using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>The guessers' wait in rooms where guesses wait for the drawing: counts down and opens guessing at zero.</summary>
public sealed class WaitAnswerMsg : Behaviour
{
    public const string LABEL = "絵ができるまで まってね";

    public Text text = null!;
    public Action callback = Callbacks.Nothing;

    protected internal override void Awake() => text = gameObject.GetChild(0).GetComponent<Text>();

    public bool shown => gameObject.activeSelf;

    public void Show()
    {
        SetText(Defain.WAIT_ANSWER_TIME);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetText(float second) => text.text = Countdown.Seconds(second);

    public void OnTimer(float s)
    {
        if (!shown) return;
        if (s <= 0)
        {
            callback();
            Hide();
            s = 0;
        }
        SetText(s);
    }
}
