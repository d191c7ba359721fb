namespace KaiteAtete.Platform.UI;

/// <summary>A vertical bar: <see cref="value"/> 1 is the top, 0 the bottom; <see cref="size"/> is the visible fraction.</summary>
public sealed class Scrollbar : Behaviour
{
    private float current = 1f;
    private bool dragging;

    /// <summary>The moving part; its height follows <see cref="size"/>.</summary>
    public GameObject? handle;

    public float size = 1f;

    public Action<float> onValueChanged = _ => { };

    public float value
    {
        get => current;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == current) { Place(); return; }
            current = v;
            Place();
            onValueChanged(v);
        }
    }

    /// <summary>Sets the value without telling listeners (the scroll view driving the bar).</summary>
    public void SetValueWithoutNotify(float v)
    {
        current = Math.Clamp(v, 0f, 1f);
        Place();
    }

    protected internal override void Update()
    {
        var world = Camera.main.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
        var p = new Vector2(world.X, world.Y);
        if (Input.GetMouseButtonDown(0) && gameObject.worldRect.Contains(p)) dragging = true;
        if (!Input.GetMouseButton(0)) dragging = false;
        if (!dragging || size >= 1f) return;
        var r = gameObject.worldRect;
        var handleH = r.height * Math.Clamp(size, 0.05f, 1f);
        var travel = r.height - handleH;
        if (travel <= 0) return;
        value = (p.Y - (r.yMin + handleH / 2)) / travel;
    }

    private void Place()
    {
        // nothing to scroll: no bar, rather than a thumb filling its track
        var needed = size < 1f;
        if (gameObject.TryGetComponent<Image>(out var track)) track.enabled = needed;
        if (handle == null) return;
        if (handle.activeSelf != needed) handle.SetActive(needed);
        var h = gameObject.size.Y;
        var hh = h * Math.Clamp(size, 0.05f, 1f);
        handle.size = new Vector2(gameObject.size.X, hh);
        handle.localPosition = new Vector3(0, -h / 2 + hh / 2 + (h - hh) * current, 0);
    }
}
