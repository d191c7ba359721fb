using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// A box that flips on every release: child 0 is the off picture, child 1 the on picture. Releasing flips it
/// even when the finger slid off, although only a release on it counts as a tap.
/// </summary>
public sealed class CheckBox : Button
{
    private Image off = null!;
    private Image on = null!;

    public bool isCheck { get; private set; }

    protected internal override void Awake()
    {
        off = gameObject.GetChild(0).GetComponent<Image>();
        on = gameObject.GetChild(1).GetComponent<Image>();
    }

    public override void UpBtn()
    {
        pushFlg = false;
        AutoChange();
    }

    public void AutoChange() => Set(!isCheck);

    /// <summary>Sets the box without sound, as the owner's set-up does.</summary>
    public void Change(bool flg) => Set(flg);

    private void Set(bool value)
    {
        isCheck = value;
        on.enabled = value;
        off.enabled = !value;
    }
}
