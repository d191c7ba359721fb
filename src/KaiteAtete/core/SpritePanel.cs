using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A value shown as one of the scene's pictures; its arrows step through them and stop at both ends.</summary>
public abstract class SpritePanel : Behaviour
{
    /// <summary>One picture per value, given by the scene.</summary>
    public Sprite[] panels = [];

    /// <summary>The value's name, drawn over each picture by the text of child 0 when there is one.</summary>
    public string[] labels = [];

    public Image image = null!;

    private Text? label;

    protected internal override void Awake()
    {
        image = GetComponent<Image>();
        if (gameObject.childCount > 0) label = gameObject.GetChild(0).GetComponentOrNull<Text>();
    }

    /// <summary>Shows the picture (and name) of one value.</summary>
    protected void Picture(int value)
    {
        image.sprite = panels[value];
        if (label != null && value < labels.Length) label.text = labels[value];
    }

    /// <summary>Shows value + move when that is a value of the panel; nothing at the ends (no wrap-around).</summary>
    protected void Step(int value, int move, Action<int> show)
    {
        var next = value + move;
        if (next >= 0 && next < panels.Length) show(next);
    }
}
