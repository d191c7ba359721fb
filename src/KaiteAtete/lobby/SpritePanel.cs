using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>A value shown as one of the scene's pictures; its arrows step through them and stop at both ends.</summary>
public abstract class SpritePanel : Behaviour
{
    /// <summary>One picture per value, given by the scene.</summary>
    public Sprite[] panels = [];

    public Image image = null!;

    protected internal override void Awake() => image = GetComponent<Image>();

    /// <summary>Shows value + move when that is a value of the panel; nothing at the ends (no wrap-around).</summary>
    protected void Step(int value, int move, Action<int> show)
    {
        var next = value + move;
        if (next >= 0 && next < panels.Length) show(next);
    }
}
