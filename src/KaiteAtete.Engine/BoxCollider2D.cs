namespace KaiteAtete.Platform;

/// <summary>A box that answers hit tests. Without its own size it covers the object's rectangle.</summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Size in local units; zero means the object's own size.</summary>
    public Vector2 size;

    public Vector2 offset;

    public bool enabled = true;

    /// <summary>
    /// A popup's scrim: while it is active, a tap on a point it covers reaches only what is drawn above it (the
    /// popup's own buttons), never the buttons of the screen beneath.
    /// </summary>
    public bool blocksTapsBelow;

    public WorldRect bounds
    {
        get
        {
            var go = gameObject;
            var s = go.worldScale;
            var own = size == Vector2.Zero ? go.size : size;
            var p = go.position;
            return new WorldRect(p.X + offset.X * s.X, p.Y + offset.Y * s.Y, own.X * s.X, own.Y * s.Y);
        }
    }

    public bool OverlapPoint(Vector2 world) => bounds.Contains(world);
}
