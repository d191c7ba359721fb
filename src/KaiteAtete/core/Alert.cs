using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// A one-button message box: child 0 the message, child 1 the close button. While shown it reads its own
/// touches; tapping close starts the hide animation and runs <see cref="callback"/>, also again during the
/// animation, since the box stays active until the animation's last frame.
/// </summary>
public class Alert : Popup
{
    /// <summary>The close button's label.</summary>
    public const string CLOSE_LABEL = "とじる";

    protected Text message = null!;
    protected ImageButton closeBtn = null!;

    public Action callback = Callbacks.Nothing;

    protected internal override void Awake()
    {
        base.Awake();
        message = gameObject.GetChild(0).GetComponent<Text>();
        closeBtn = gameObject.GetChild(1).GetComponent<ImageButton>();
        callback = Callbacks.Nothing;
    }

    protected internal override void Update()
    {
        tm.Sample();
        if (closeBtn.PlayBtn(tm))
        {
            StartHide();
            callback();
        }
    }

    public void SetText(string text) => message.text = text;

    public void SetCallback(Action action) => callback = action;

    /// <summary>Shows the box as a warning, with the "!" disc.</summary>
    public void Show()
    {
        Mark(help: false);
        gameObject.SetActive(true);
    }

    /// <summary>Shows the box as help, with the information disc in place of the warning.</summary>
    public void ShowHelp()
    {
        Mark(help: true);
        gameObject.SetActive(true);
    }

    /// <summary>Boxes built with both discs ("…Icon" and "…InfoIcon") show one of them; other boxes keep their looks.</summary>
    private void Mark(bool help)
    {
        GameObject? warning = null, info = null;
        foreach (var c in gameObject.Children)
        {
            if (c.name == gameObject.name + "Icon") warning = c;
            else if (c.name == gameObject.name + "InfoIcon") info = c;
        }
        if (warning == null || info == null) return;
        warning.SetActive(!help);
        info.SetActive(help);
    }
}
