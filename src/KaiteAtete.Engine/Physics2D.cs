namespace KaiteAtete.Platform;

/// <summary>Hit tests against the box colliders of active objects. Colliders clipped away by a scroll view's mask do not answer.</summary>
public static class Physics2D
{
    private static readonly List<BoxCollider2D> Scratch = new(64);

    /// <summary>Every collider containing the world point, topmost (last drawn) first.</summary>
    public static List<BoxCollider2D> RaycastAll(Vector2 point)
    {
        var hits = new List<BoxCollider2D>();
        foreach (var root in SceneManager.DrawOrder())
            Collect(root, point, hits, clip: null);
        hits.Reverse();
        return hits;
    }

    /// <summary>
    /// Whether an object of that name has a collider under the point (the tap rule compares names). Looking from the
    /// top down, a popup's scrim (<see cref="BoxCollider2D.blocksTapsBelow"/>) ends the search: what lies under a
    /// shown popup cannot be tapped.
    /// </summary>
    public static bool AnyNamed(Vector2 point, string name, out GameObject? hit)
    {
        Scratch.Clear();
        foreach (var root in SceneManager.DrawOrder())
            Collect(root, point, Scratch, clip: null);
        for (var i = Scratch.Count - 1; i >= 0; i--)
        {
            if (Scratch[i].gameObject.name == name)
            {
                hit = Scratch[i].gameObject;
                return true;
            }
            if (Scratch[i].blocksTapsBelow) break;
        }
        hit = null;
        return false;
    }

    private static void Collect(GameObject go, Vector2 p, List<BoxCollider2D> into, WorldRect? clip)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is BoxCollider2D box && box.enabled && box.OverlapPoint(p) && (clip is not { } r || r.Contains(p)))
                into.Add(box);
            else if (c is UI.RectMask mask && mask.enabled)
            {
                var r2 = go.worldRect;
                clip = clip is { } outer ? outer.Intersect(r2) : r2;
            }
        }
        var kids = go.Children;
        for (var i = 0; i < kids.Count; i++)
            Collect(kids[i], p, into, clip);
    }
}
