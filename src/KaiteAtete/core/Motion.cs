using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// Animator controllers with the game's motion timings. Each clip that ends a widget's appearance sends the
/// event its widget names ("HideAnimEnd" for the boxes, "AnimationEnd" for banners, bubbles and marks).
/// </summary>
public static class Motion
{
    public const string ON_HIDE = "onHide";
    public const string TO_HIDE = "toHide";
    public const string HIDE_ANIM_END = "HideAnimEnd";
    public const string ANIMATION_END = "AnimationEnd";
    public const string SHOW_ANIM_END = "ShowAnimEnd";

    /// <summary>Popups: scale in with a fade; the hide flag plays the reverse, whose last frame sends "HideAnimEnd".</summary>
    public static AnimatorController Popup(string hideFlag = ON_HIDE, string? showEndEvent = null) =>
        new("show",
            new AnimState("show", new AnimClip("show", Art.POPUP_SHOW,
                new AnimCurve(AnimProperty.Scale, Art.POPUP_SHOW_SCALE, 1f, 0, Art.POPUP_SHOW, Ease.OutQuad),
                new AnimCurve(AnimProperty.Alpha, 0f, 1f, 0, Art.POPUP_SHOW, Ease.OutQuad))
            { endEvent = showEndEvent })
            {
                next = "shown",
                transitions = { (hideFlag, true, "hide") },
            },
            new AnimState("shown", new AnimClip("shown", 0f,
                new AnimCurve(AnimProperty.Scale, 1f, 1f, 0, 0),
                new AnimCurve(AnimProperty.Alpha, 1f, 1f, 0, 0)))
            {
                transitions = { (hideFlag, true, "hide") },
            },
            new AnimState("hide", new AnimClip("hide", Art.POPUP_HIDE,
                new AnimCurve(AnimProperty.Scale, 1f, Art.POPUP_SHOW_SCALE, 0, Art.POPUP_HIDE, Ease.InQuad),
                new AnimCurve(AnimProperty.Alpha, 1f, 0f, 0, Art.POPUP_HIDE, Ease.InQuad))
            { endEvent = HIDE_ANIM_END }));

    /// <summary>Banners (turn message, correct, time up): slide in from the right, hold, slide out to the left.</summary>
    public static AnimatorController Banner()
    {
        const float slide = Art.BANNER_SLIDE;
        const float total = slide + Art.BANNER_HOLD + slide;
        return Once(total,
            new AnimCurve(AnimProperty.OffsetX, Art.FRAME_WIDTH, 0, 0, slide, Ease.OutCubic),
            new AnimCurve(AnimProperty.OffsetX, 0, -Art.FRAME_WIDTH, total - slide, total, Ease.InQuad),
            new AnimCurve(AnimProperty.Alpha, 0, 1, 0, slide, Ease.OutQuad),
            new AnimCurve(AnimProperty.Alpha, 1, 0, total - slide / 2, total));
    }

    /// <summary>The last-turn banner: slides in, holds, then ends and stays where it is.</summary>
    public static AnimatorController LastTurn()
    {
        const float total = Art.LAST_TURN_SLIDE + Art.LAST_TURN_HOLD;
        return Once(total,
            new AnimCurve(AnimProperty.OffsetX, Art.FRAME_WIDTH, 0, 0, Art.LAST_TURN_SLIDE, Ease.OutCubic),
            new AnimCurve(AnimProperty.Alpha, 0, 1, 0, Art.LAST_TURN_SLIDE, Ease.OutQuad));
    }

    /// <summary>The turn title: the digits pop in, hold, fade.</summary>
    public static AnimatorController TurnTitle()
    {
        const float fadeAt = Art.TURN_TITLE_POP + Art.TURN_TITLE_HOLD;
        return Once(fadeAt + Art.TURN_TITLE_FADE,
            new AnimCurve(AnimProperty.Scale, Art.TURN_TITLE_POP_SCALE, 1, 0, Art.TURN_TITLE_POP, Ease.OutQuad),
            new AnimCurve(AnimProperty.Alpha, 1, 1, 0, fadeAt),
            new AnimCurve(AnimProperty.Alpha, 1, 0, fadeAt, fadeAt + Art.TURN_TITLE_FADE));
    }

    /// <summary>A speech bubble: pops, rises while it lives, fades at the end, then "AnimationEnd".</summary>
    public static AnimatorController Bubble()
    {
        const float fadeAt = Art.BUBBLE_LIFE - Art.BUBBLE_FADE;
        return Once(Art.BUBBLE_LIFE,
            new AnimCurve(AnimProperty.Scale, Art.BUBBLE_POP_SCALE, 1, 0, Art.BUBBLE_POP, Ease.OutBack),
            new AnimCurve(AnimProperty.OffsetY, 0, Art.BUBBLE_RISE, 0, Art.BUBBLE_LIFE, Ease.OutQuad),
            new AnimCurve(AnimProperty.Alpha, 1, 1, 0, fadeAt),
            new AnimCurve(AnimProperty.Alpha, 1, 0, fadeAt, Art.BUBBLE_LIFE));
    }

    /// <summary>"+100P": pops past full size and back, rises and fades, then "AnimationEnd".</summary>
    public static AnimatorController PointPop()
    {
        const float grow = Art.POINT_POP * 2 / 3;
        const float fadeAt = Art.POINT_LIFE * 0.7f;
        return Once(Art.POINT_LIFE,
            new AnimCurve(AnimProperty.Scale, 0, Art.POINT_POP_SCALE, 0, grow, Ease.OutQuad),
            new AnimCurve(AnimProperty.Scale, Art.POINT_POP_SCALE, 1, grow, Art.POINT_POP, Ease.InOutQuad),
            new AnimCurve(AnimProperty.OffsetY, 0, Art.POINT_RISE, Art.POINT_POP, Art.POINT_LIFE, Ease.OutQuad),
            new AnimCurve(AnimProperty.Alpha, 1, 1, 0, fadeAt),
            new AnimCurve(AnimProperty.Alpha, 1, 0, fadeAt, Art.POINT_LIFE));
    }

    /// <summary>The circle on the guesser's card: settles from a little larger; it stays until its owner removes it.</summary>
    public static AnimatorController CorrectCircle() =>
        new("play", new AnimState("play", new AnimClip("play", Art.CORRECT_CIRCLE,
            new AnimCurve(AnimProperty.Scale, Art.CORRECT_CIRCLE_SCALE, 1, 0, Art.CORRECT_CIRCLE, Ease.OutQuad))));

    /// <summary>The dimming over a freshly opened scene: fades out, then "AnimationEnd".</summary>
    public static AnimatorController ShadowFade() =>
        Once(Art.OPENING_SHADOW_FADE, new AnimCurve(AnimProperty.Alpha, 1, 0, 0, Art.OPENING_SHADOW_FADE));

    /// <summary>One of the loading overlay's three dots; <paramref name="index"/> sets its turn in the bounce.</summary>
    public static AnimatorController LoadingDot(int index, float height = 18f)
    {
        const float step = Art.LOADING_DOTS / 6;
        var up = index * step;
        return new("loop", new AnimState("loop", new AnimClip("loop", Art.LOADING_DOTS,
            new AnimCurve(AnimProperty.OffsetY, 0, 0, 0, up),
            new AnimCurve(AnimProperty.OffsetY, 0, height, up, up + step, Ease.OutQuad),
            new AnimCurve(AnimProperty.OffsetY, height, 0, up + step, up + 2 * step, Ease.InQuad))
        { loop = true }));
    }

    private static AnimatorController Once(float length, params AnimCurve[] curves) =>
        new("play", new AnimState("play", new AnimClip("play", length, curves) { endEvent = ANIMATION_END }));
}
