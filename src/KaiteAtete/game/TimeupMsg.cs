using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>A banner with one text (child "TimeupMsgText"): shown, it plays once and hides itself at the end.</summary>
public sealed class TimeupMsg : Behaviour
{
    public const string TEXT_CHILD = "TimeupMsgText";

    public Text odai = null!;

    protected internal override void Awake() => odai = gameObject.FindChild(TEXT_CHILD).GetComponent<Text>();

    protected internal override void Start() => gameObject.SetActive(false);

    public void Show(string odai)
    {
        this.odai.text = odai;
        gameObject.SetActive(true);
    }

    /// <summary>Called by the animation's last frame.</summary>
    public void AnimationEnd() => gameObject.SetActive(false);
}
