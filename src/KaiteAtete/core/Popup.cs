using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// What every popup window shares: it reads its own touches, starts hidden (placed visible in a layout), leaves
/// through its animator's "onHide" flag, and is put away by the hide animation's last frame.
/// </summary>
public abstract class Popup : Behaviour
{
    protected TouchManager tm = null!;
    protected Animator anim = null!;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        anim = GetComponent<Animator>();
    }

    protected internal override void Start() => gameObject.SetActive(false);

    /// <summary>Starts the hide animation; the window stays up, and keeps reading touches, until its last frame.</summary>
    protected void StartHide() => anim.SetBool(Motion.ON_HIDE, true);

    /// <summary>Called by the hide animation's last frame.</summary>
    public virtual void HideAnimEnd()
    {
        anim.SetBool(Motion.ON_HIDE, false);
        gameObject.SetActive(false);
    }
}
