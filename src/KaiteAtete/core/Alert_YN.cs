using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// A two-button question box: child 0 the message, child 1 OK, child 2 close. OK runs <see cref="callback"/>
/// and leaves the box open; the owner closes it with <see cref="OnCloseBtn"/> once it has acted.
/// </summary>
public class Alert_YN : Popup
{
    public const string OK_LABEL = "はい";
    public const string CLOSE_LABEL = "いいえ";

    protected Text message = null!;
    protected ImageButtonInText okBtn = null!;
    protected ImageButton closeBtn = null!;

    public Action callback = Callbacks.Nothing;

    protected internal override void Awake()
    {
        base.Awake();
        message = gameObject.GetChild(0).GetComponent<Text>();
        okBtn = gameObject.GetChild(1).GetComponent<ImageButtonInText>();
        closeBtn = gameObject.GetChild(2).GetComponent<ImageButton>();
        callback = Callbacks.Nothing;
    }

    protected internal override void Update()
    {
        tm.Sample();
        if (closeBtn.PlayBtn(tm))
            OnCloseBtn();
        else if (okBtn.PlayBtn(tm))
            callback();
    }

    public void SetText(string text) => message.text = text;

    public void SetCallback(Action action) => callback = action;

    public void Show() => gameObject.SetActive(true);

    /// <summary>Starts the hide animation.</summary>
    public void OnCloseBtn() => StartHide();
}
