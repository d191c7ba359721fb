using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A speech bubble made from a template; its animation's end removes it, so owners never do.</summary>
public sealed class Hukidashi : Behaviour
{
    private Text text = null!;

    protected internal override void Awake() => text = gameObject.GetChild(0).GetComponent<Text>();

    public void SetText(string phrase) => text.text = phrase;

    public void AnimationEnd() => GameObject.Destroy(gameObject);
}
