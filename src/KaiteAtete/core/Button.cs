using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// The base of every tappable widget. Its owner polls it once per frame with a sampled <see cref="TouchManager"/>:
/// a touch that begins on the button presses it, sliding off releases it, and ending on it is a tap.
/// The object needs a 2D collider and a name that no other object under the same point shares.
/// </summary>
public class Button : Behaviour
{
    public bool pushFlg { get; set; }

    /// <summary>True exactly in the frame in which a tap on this button completes.</summary>
    public virtual bool PlayBtn(TouchManager tm)
    {
        if (!tm.touchFlg)
            return false;
        switch (tm.touchPhase)
        {
            case TouchPhase.Began:
                if (tm.OnClickObject(name))
                    PushBtn();
                return false;
            case TouchPhase.Moved:
                if (pushFlg && !tm.OnClickObject(name))
                    UpBtn();
                return false;
            case TouchPhase.Ended:
                if (pushFlg && tm.OnClickObject(name))
                {
                    UpBtn();
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Pressed: every press sounds effect 0 and buzzes, each as the player's settings allow.</summary>
    public virtual void PushBtn()
    {
        pushFlg = true;
        SoundManager.PlaySe(SoundBank.SE_BUTTON);
        Vibration.Play(0);
    }

    public virtual void UpBtn() => pushFlg = false;
}
