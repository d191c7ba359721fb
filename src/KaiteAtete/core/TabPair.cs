using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// Two tabs (children 0 and 1) of which one is shown: the shown tab is disabled, which draws it in its selected
/// look and keeps a second tap on it from doing anything. The owner polls <see cref="PlayTabs"/> once a frame.
/// </summary>
public sealed class TabPair : Behaviour
{
    private ImageButton[] tabs = null!;

    public int selected { get; private set; }

    protected internal override void Awake() =>
        tabs = [gameObject.GetChild(0).GetComponent<ImageButton>(), gameObject.GetChild(1).GetComponent<ImageButton>()];

    protected internal override void Start() => Select(selected);

    public void Select(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 1);
        selected = index;
        tabs[index].SetEnable(false);
        tabs[1 - index].SetEnable(true);
    }

    /// <summary>The tab tapped in this frame (now shown), or −1.</summary>
    public int PlayTabs(TouchManager tm)
    {
        for (var i = 0; i < 2; i++)
        {
            if (!tabs[i].PlayBtn(tm)) continue;
            Select(i);
            return i;
        }
        return -1;
    }
}
