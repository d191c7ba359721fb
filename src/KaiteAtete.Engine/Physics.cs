namespace KaiteAtete.Platform;

/// <summary>Rays through the interface plane: the camera looks straight along z, so a ray hits what lies under its x, y.</summary>
public static class Physics
{
    /// <summary>The first (topmost) collider under the ray, with the hit point on the object's plane.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit)
    {
        var p = new Vector2(ray.origin.X, ray.origin.Y);
        var all = Physics2D.RaycastAll(p);
        if (all.Count == 0)
        {
            hit = default;
            return false;
        }
        var c = all[0];
        hit = new RaycastHit(c, new Vector3(p, c.gameObject.position.Z));
        return true;
    }
}
