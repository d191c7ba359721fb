namespace KaiteAtete.Platform;

/// <summary>One tween inside a clip: <paramref name="property"/> goes from one value to another between two times (seconds).</summary>
public sealed record AnimCurve(AnimProperty property, float from, float to, float start, float end, Ease ease = Ease.Linear)
{
    public float Evaluate(float t)
    {
        if (t <= start) return from;
        if (t >= end || end <= start) return to;
        var x = (t - start) / (end - start);
        return from + (to - from) * Apply(ease, x);
    }

    internal static float Apply(Ease e, float x) => e switch
    {
        Ease.InQuad => x * x,
        Ease.OutQuad => 1 - (1 - x) * (1 - x),
        Ease.InOutQuad => x < 0.5f ? 2 * x * x : 1 - MathF.Pow(-2 * x + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - x, 3),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(x - 1, 3) + 1.70158f * MathF.Pow(x - 1, 2),
        _ => x,
    };
}
