using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>Removes a short-lived animated object (a point mark) when its animation ends.</summary>
public sealed class AnimEndDelete : Behaviour
{
    public void AnimationEnd() => GameObject.Destroy(gameObject);
}
