namespace KaiteAtete.Platform;

/// <summary>A state of an animator: a clip, the state to go to when the clip ends, and flag-driven exits.</summary>
public sealed class AnimState(string name, AnimClip clip)
{
    public string name { get; } = name;
    public AnimClip clip { get; } = clip;

    /// <summary>State entered when the clip has played (none: hold the last frame).</summary>
    public string? next { get; init; }

    /// <summary>Leave for <c>target</c> as soon as bool flag <c>flag</c> equals <c>value</c>.</summary>
    public List<(string flag, bool value, string target)> transitions { get; init; } = new();
}
