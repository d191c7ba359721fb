using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// Samples the first touch (or, in the desktop preview, the left mouse button) once per frame for one owner,
/// and answers whether a named object lies under it.
/// </summary>
public sealed class TouchManager
{
    public bool touchFlg;
    public Vector2 touchPosition;
    public TouchPhase touchPhase = TouchPhase.Began;
    public GameObject? touchObject;

    public void Sample()
    {
        touchFlg = false;
        if (Application.usesMouse)
        {
            TouchPhase phase;
            if (Input.GetMouseButtonDown(0))
                phase = TouchPhase.Began;
            else if (Input.GetMouseButtonUp(0))
                phase = TouchPhase.Ended;
            else if (Input.GetMouseButton(0))
                phase = TouchPhase.Moved;
            else
                return;
            touchFlg = true;
            touchPosition = Input.mousePosition;
            touchPhase = phase;
            return;
        }

        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            touchFlg = true;
            touchPosition = t.position;
            touchPhase = t.phase;
        }
    }

    /// <summary>Whether an object named <paramref name="objname"/> has a collider under the touch point.</summary>
    public bool OnClickObject(string objname)
    {
        var ray = Camera.main.ScreenPointToRay(new Vector3(touchPosition, 0));
        // the interface camera looks straight along z, so the ray's x, y are the point under the finger
        if (!Physics2D.AnyNamed(new Vector2(ray.origin.X, ray.origin.Y), objname, out var hit))
            return false;
        touchObject = hit;
        return true;
    }

    public GameObject? GetClickObject() => touchObject;
}
