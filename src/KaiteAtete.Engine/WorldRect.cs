/*
 * Works from edges derived from centre and size, so a negative size acts as its absolute value.
 */
namespace KaiteAtete.Platform;

/// <summary>An axis-aligned rectangle in world units, given by its centre and size.</summary>
public readonly record struct WorldRect(float cx, float cy, float width, float height)
{
    public float xMin => cx - MathF.Abs(width) / 2;
    public float xMax => cx + MathF.Abs(width) / 2;
    public float yMin => cy - MathF.Abs(height) / 2;
    public float yMax => cy + MathF.Abs(height) / 2;

    /// <summary>
    /// Points on an edge count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    public WorldRect Intersect(WorldRect o)
    {
        var x0 = MathF.Max(xMin, o.xMin);
        var x1 = MathF.Min(xMax, o.xMax);
        var y0 = MathF.Max(yMin, o.yMin);
        var y1 = MathF.Min(yMax, o.yMax);
        // Without this, disjoint spans would give a negative size that the edges read as positive:
        // 0..2 against 5..6 gives x0 = 5, x1 = 2, so x1 becomes 5 and the width 0.
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return new WorldRect((x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0);
    }
}
