namespace KaiteAtete.Platform;

/// <summary>A short animation: curves over <see cref="length"/> seconds; its last frame can send an event by name.</summary>
public sealed class AnimClip(string name, float length, params AnimCurve[] curves)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public IReadOnlyList<AnimCurve> curves { get; } = curves;

    /// <summary>Method called on the object's behaviours on the clip's last frame ("HideAnimEnd", "AnimationEnd").</summary>
    public string? endEvent { get; init; }

    public bool loop { get; init; }

    internal void Apply(GameObject go, float t)
    {
        ApplyProperty(go, AnimProperty.Scale, t);
        ApplyProperty(go, AnimProperty.Alpha, t);
        ApplyProperty(go, AnimProperty.OffsetX, t);
        ApplyProperty(go, AnimProperty.OffsetY, t);
    }

    private void ApplyProperty(GameObject go, AnimProperty p, float t)
    {
        AnimCurve? current = null;
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (c.property != p) continue;
            if (current == null || t >= c.start) current = c;
        }
        if (current == null) return;
        var v = current.Evaluate(t);
        switch (p)
        {
            case AnimProperty.Scale: go.animScale = v; break;
            case AnimProperty.Alpha: go.animAlpha = v; break;
            case AnimProperty.OffsetX: go.animOffset = new Vector2(v, go.animOffset.Y); break;
            case AnimProperty.OffsetY: go.animOffset = new Vector2(go.animOffset.X, v); break;
        }
    }
}
