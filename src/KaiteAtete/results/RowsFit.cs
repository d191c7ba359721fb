using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>
/// Keeps a scroll view's content as tall as the rows it shows, so a short list does not scroll into empty space.
/// The rows keep their distance from the content's top while it grows or shrinks; the bar shows only when the rows overflow.
/// </summary>
public sealed class RowsFit : Behaviour
{
    private float fullHeight;
    private float rowPitch;
    private int shown = -1;

    protected internal override void Awake()
    {
        fullHeight = gameObject.size.Y;
        var n = gameObject.childCount;
        rowPitch = n > 1 ? gameObject.GetChild(0).localPosition.Y - gameObject.GetChild(1).localPosition.Y : fullHeight;
    }

    protected internal override void Update()
    {
        var count = 0;
        for (var i = 0; i < gameObject.childCount; i++)
            if (gameObject.GetChild(i).activeSelf) count++;
        if (count == shown) return;
        shown = count;
        var n = gameObject.childCount;
        var height = fullHeight - (n - count) * rowPitch;
        var delta = height - gameObject.size.Y;
        gameObject.size = new Vector2(gameObject.size.X, height);
        for (var i = 0; i < n; i++)
            gameObject.GetChild(i).localPosition += new Vector3(0, delta / 2, 0);
        if (gameObject.parent?.GetComponentOrNull<ScrollView>() is { } view)
        {
            view.Apply();
            // a list that fits needs no bar
            view.verticalScrollbar?.gameObject.SetActive(view.scrollRange > 0);
        }
    }
}
