namespace KaiteAtete.Core;

/// <summary>
/// How a stroke segment becomes pen dabs, and the vector that stands for "no previous point".
/// Every client runs the same rule on the same segment, so all canvases get the same dabs.
/// </summary>
public static class StrokeRule
{
    /// <summary>The previous point of a stroke that has none.</summary>
    public static readonly Vector3 NoPoint = Vector3.Zero;

    /// <summary>The engine's vector equality with (0, 0, 0): shorter than 0.00001.</summary>
    public static bool IsNoPoint(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>
    /// The dabs of the segment from <paramref name="beforePos"/> to <paramref name="hitPos"/>: one at hitPos when
    /// beforePos is the no-point vector; otherwise n + 1 dabs at most one unit apart (n = the x-y distance rounded up),
    /// the first one step after beforePos, never passing hitPos, all at beforePos's depth.
    /// </summary>
    public static void Dabs(Vector3 hitPos, Vector3 beforePos, List<Vector3> into)
    {
        into.Clear();
        if (IsNoPoint(beforePos))
        {
            into.Add(hitPos);
            return;
        }
        var ex = hitPos.X - beforePos.X;
        var ey = hitPos.Y - beforePos.Y;
        var n = (int)MathF.Ceiling(MathF.Sqrt(ex * ex + ey * ey));
        if (n == 0)
        {
            into.Add(beforePos);
            return;
        }
        var dx = ex / n;
        var dy = ey / n;
        float x = beforePos.X, y = beforePos.Y;
        var rightward = hitPos.X > beforePos.X;
        var upward = hitPos.Y > beforePos.Y;
        for (var i = 0; i <= n; i++)
        {
            x += dx;
            y += dy;
            x = rightward ? MathF.Min(x, hitPos.X) : MathF.Max(x, hitPos.X);
            y = upward ? MathF.Min(y, hitPos.Y) : MathF.Max(y, hitPos.Y);
            into.Add(new Vector3(x, y, beforePos.Z));
        }
    }
}
