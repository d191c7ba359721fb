using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;

namespace KaiteAtete.Core;

/// <summary>
/// The writer's pen on the canvas: samples the pointer over "CanvasPlane" and paints segments as rows of dabs.
/// Segments arrive here from the stroke message's handler, the writer's own included.
/// </summary>
public sealed class DrawingCanvas : Behaviour
{
    public const string CANVAS_PLANE = "CanvasPlane";

    /// <summary>The one pen of every stroke; set with the scene.</summary>
    public PenSettings brush = new();

    /// <summary>The canvas point under the pointer this frame (world units); written by <see cref="IsDrow"/>.</summary>
    public Vector3 hitPos;

    /// <summary>The stroke's previous point (world units), or the no-point vector while no stroke is under way.</summary>
    public Vector3 beforePos = StrokeRule.NoPoint;

    public PaintableSurface paintObject = null!;

    private readonly List<Vector3> dabs = new(64);

    protected internal override void Awake()
    {
        paintObject = GameObject.Find(CANVAS_PLANE).GetComponent<PaintableSurface>();
    }

    /// <summary>True when the held pointer is over the canvas this frame, with <see cref="hitPos"/> set.</summary>
    public bool IsDrow()
    {
        if (!PointerHeld(out var screen))
        {
            beforePos = StrokeRule.NoPoint;
            return false;
        }
        var ray = Camera.main.ScreenPointToRay(new Vector3(screen, 0));
        // off the canvas the stroke stays open, so coming back joins with a straight segment
        if (!Physics.Raycast(ray, out var hit) || hit.gameObject.name != CANVAS_PLANE)
            return false;
        hitPos = hit.point;
        return true;
    }

    /// <summary>Paints the segment from beforePos to hitPos, or one dab at hitPos when beforePos is the no-point vector.</summary>
    public void LineTo(Vector3 hitPos, Vector3 beforePos)
    {
        this.beforePos = hitPos;
        StrokeRule.Dabs(hitPos, beforePos, dabs);
        foreach (var p in dabs)
            paintObject.Paint(brush, p);
    }

    /// <summary>Back to the blank canvas; a stroke under way goes on from its last point.</summary>
    public void AllClear() => paintObject.Reset();

    private static bool PointerHeld(out Vector2 screen)
    {
        if (Application.usesMouse)
        {
            screen = Input.mousePosition;
            return Input.GetMouseButton(0);
        }
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            screen = t.position;
            return t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        screen = default;
        return false;
    }
}
