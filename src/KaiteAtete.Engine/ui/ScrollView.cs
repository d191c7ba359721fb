namespace KaiteAtete.Platform.UI;

/// <summary>
/// A vertical scroll area. The object is the viewport (its rectangle clips what lies below it); <see cref="content"/>
/// is a child as tall as what it holds, laid out from its own top. <see cref="verticalNormalizedPosition"/> 1 shows
/// the top. Dragging inside the viewport or the wheel scrolls it.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private float position = 1f;
    private bool dragging;
    private float dragStartY;
    private float dragStartPos;
    private float lastPointerY;
    private float velocity;

    public GameObject? content;
    public Scrollbar? verticalScrollbar;

    /// <summary>World units scrolled per wheel line.</summary>
    public float wheelStep = 120f;

    public float verticalNormalizedPosition
    {
        get => position;
        set
        {
            position = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>How far the content reaches beyond the viewport, in world units (0 when it fits).</summary>
    public float scrollRange => content == null ? 0 : MathF.Max(0, content.size.Y - gameObject.size.Y);

    protected internal override void Awake()
    {
        if (!gameObject.TryGetComponent<RectMask>(out _)) gameObject.AddComponent<RectMask>();
        if (verticalScrollbar != null)
            verticalScrollbar.onValueChanged = v => { position = v; Apply(); };
        Apply();
    }

    protected internal override void Update()
    {
        var world = Camera.main.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
        var p = new Vector2(world.X, world.Y);
        var range = scrollRange;
        if (Input.GetMouseButtonDown(0) && gameObject.worldRect.Contains(p) &&
            !(verticalScrollbar != null && verticalScrollbar.gameObject.activeInHierarchy && verticalScrollbar.gameObject.worldRect.Contains(p)))
        {
            dragging = true;
            dragStartY = p.Y;
            lastPointerY = p.Y;
            dragStartPos = position;
            velocity = 0;
        }
        if (dragging && Input.GetMouseButton(0))
        {
            if (range > 0)
            {
                // pulling the content up reveals what lies below: the position falls
                position = Math.Clamp(dragStartPos - (p.Y - dragStartY) / range, 0f, 1f);
                velocity = Time.deltaTime > 0 ? (p.Y - lastPointerY) / Time.deltaTime : 0;
            }
            lastPointerY = p.Y;
            Apply();
        }
        else
        {
            if (dragging && range > 0 && MathF.Abs(velocity) < 50) velocity = 0;
            dragging = false;
            if (Input.mouseScrollDelta != 0 && gameObject.worldRect.Contains(p) && range > 0)
            {
                position = Math.Clamp(position + Input.mouseScrollDelta * wheelStep / range, 0f, 1f);
                velocity = 0;
                Apply();
            }
            else if (velocity != 0 && range > 0)
            {
                // a flick glides on and slows down
                position = Math.Clamp(position - velocity * Time.deltaTime / range, 0f, 1f);
                velocity *= MathF.Pow(0.05f, Time.deltaTime);
                if (MathF.Abs(velocity) < 20 || position is 0f or 1f) velocity = 0;
                Apply();
            }
        }
    }

    /// <summary>Places the content for the current position and updates the bar.</summary>
    public void Apply()
    {
        if (content == null) return;
        var viewH = gameObject.size.Y;
        var range = scrollRange;
        // content top at the viewport top when position is 1
        content.localPosition = new Vector3(content.localPosition.X, viewH / 2 - content.size.Y / 2 + (1 - position) * range, content.localPosition.Z);
        if (verticalScrollbar != null)
        {
            verticalScrollbar.size = content.size.Y <= 0 ? 1f : Math.Clamp(viewH / content.size.Y, 0f, 1f);
            verticalScrollbar.SetValueWithoutNotify(position);
        }
    }
}
