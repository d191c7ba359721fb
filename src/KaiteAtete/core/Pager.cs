using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Pages through a list: shows "page/count" between its arrows, and greys the arrow that has no page to go to.
/// The owner sets <see cref="count"/> and polls <see cref="PlayPager"/> once a frame.
/// </summary>
public sealed class Pager : Behaviour
{
    private ImageButton left = null!;
    private ImageButton right = null!;
    private Text number = null!;
    private int count = 1;

    /// <summary>The page shown, from 0.</summary>
    public int page { get; private set; }

    public int pageCount
    {
        get => count;
        set
        {
            count = Math.Max(1, value);
            Show(Math.Min(page, count - 1));
        }
    }

    protected internal override void Awake()
    {
        left = gameObject.GetChild(0).GetComponent<ImageButton>();
        number = gameObject.GetChild(1).GetComponent<Text>();
        right = gameObject.GetChild(2).GetComponent<ImageButton>();
    }

    protected internal override void Start() => Show(page);

    /// <summary>True when a tap turned the page in this frame.</summary>
    public bool PlayPager(TouchManager tm)
    {
        if (left.PlayBtn(tm) && page > 0) Show(page - 1);
        else if (right.PlayBtn(tm) && page < count - 1) Show(page + 1);
        else return false;
        return true;
    }

    public void Show(int index)
    {
        page = Math.Clamp(index, 0, count - 1);
        number.text = $"{page + 1}/{count}";
        left.SetEnable(page > 0);
        right.SetEnable(page < count - 1);
    }
}
