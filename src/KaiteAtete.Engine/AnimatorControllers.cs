namespace KaiteAtete.Platform;

/// <summary>Ready-made animators for the shapes the scenes need. Lengths in seconds.</summary>
public static class AnimatorControllers
{
    /// <summary>
    /// A popup: scales and fades in when shown; bool flag <paramref name="hideFlag"/> ("onHide", or "toHide") plays the
    /// hide clip, whose last frame sends "HideAnimEnd".
    /// </summary>
    public static AnimatorController Popup(float showSeconds = 0.22f, float hideSeconds = 0.16f, string hideFlag = "onHide") =>
        new("show",
            new AnimState("show", new AnimClip("show", showSeconds,
                new AnimCurve(AnimProperty.Scale, 0.86f, 1f, 0, showSeconds, Ease.OutBack),
                new AnimCurve(AnimProperty.Alpha, 0f, 1f, 0, showSeconds * 0.7f, Ease.OutQuad)))
            {
                next = "shown",
                transitions = { (hideFlag, true, "hide") },
            },
            new AnimState("shown", new AnimClip("shown", 0f, new AnimCurve(AnimProperty.Scale, 1f, 1f, 0, 0), new AnimCurve(AnimProperty.Alpha, 1f, 1f, 0, 0)))
            {
                transitions = { (hideFlag, true, "hide") },
            },
            new AnimState("hide", new AnimClip("hide", hideSeconds,
                new AnimCurve(AnimProperty.Scale, 1f, 0.92f, 0, hideSeconds, Ease.InQuad),
                new AnimCurve(AnimProperty.Alpha, 1f, 0f, 0, hideSeconds, Ease.InQuad))
            { endEvent = "HideAnimEnd" }));

    /// <summary>
    /// A banner that plays once: slides in from <paramref name="fromOffsetX"/>, holds, slides out; the last frame sends
    /// "AnimationEnd" and the banner holds its final (hidden) pose.
    /// </summary>
    public static AnimatorController Banner(float inSeconds = 0.35f, float holdSeconds = 1.3f, float outSeconds = 0.35f, float fromOffsetX = 1200f, bool slideOut = true)
    {
        var total = inSeconds + holdSeconds + (slideOut ? outSeconds : 0);
        var curves = new List<AnimCurve>
        {
            new(AnimProperty.OffsetX, fromOffsetX, 0, 0, inSeconds, Ease.OutCubic),
            new(AnimProperty.Alpha, 0, 1, 0, inSeconds * 0.6f, Ease.OutQuad),
        };
        if (slideOut)
        {
            curves.Add(new(AnimProperty.OffsetX, 0, -fromOffsetX, inSeconds + holdSeconds, total, Ease.InQuad));
            curves.Add(new(AnimProperty.Alpha, 1, 0, total - outSeconds * 0.5f, total, Ease.Linear));
        }
        return new("play", new AnimState("play", new AnimClip("play", total, curves.ToArray()) { endEvent = "AnimationEnd" }));
    }

    /// <summary>A speech bubble: pops in, rises by <paramref name="rise"/> while it fades out, then sends "AnimationEnd".</summary>
    public static AnimatorController Bubble(float seconds = 2.0f, float rise = 120f) =>
        new("play", new AnimState("play", new AnimClip("play", seconds,
            new AnimCurve(AnimProperty.Scale, 0.6f, 1f, 0, 0.18f, Ease.OutBack),
            new AnimCurve(AnimProperty.OffsetY, 0, rise, 0, seconds, Ease.OutQuad),
            new AnimCurve(AnimProperty.Alpha, 1, 1, 0, seconds * 0.6f),
            new AnimCurve(AnimProperty.Alpha, 1, 0, seconds * 0.6f, seconds, Ease.InQuad))
        { endEvent = "AnimationEnd" }));

    /// <summary>A mark that pops (points gained, a circle): scales up with an overshoot, rises a little, fades, then "AnimationEnd".</summary>
    public static AnimatorController Pop(float seconds = 1.0f, float rise = 60f) =>
        new("play", new AnimState("play", new AnimClip("play", seconds,
            new AnimCurve(AnimProperty.Scale, 0.3f, 1f, 0, 0.25f, Ease.OutBack),
            new AnimCurve(AnimProperty.OffsetY, 0, rise, 0.25f, seconds, Ease.OutQuad),
            new AnimCurve(AnimProperty.Alpha, 1, 1, 0, seconds * 0.7f),
            new AnimCurve(AnimProperty.Alpha, 1, 0, seconds * 0.7f, seconds))
        { endEvent = "AnimationEnd" }));
}
