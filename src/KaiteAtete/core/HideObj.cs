using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>A banner that plays its animation once when shown and stays; owners wait for <see cref="animEnd"/>.</summary>
public sealed class HideObj : Behaviour
{
    public bool animEnd { get; set; }

    protected internal override void Start() => gameObject.SetActive(false);

    public void Show() => gameObject.SetActive(true);

    /// <summary>Called by the animation's last frame.</summary>
    public void AnimationEnd() => animEnd = true;
}
