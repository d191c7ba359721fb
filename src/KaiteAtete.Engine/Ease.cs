namespace KaiteAtete.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Overshoots a little and settles: popups scaling in, points popping.</summary>
    OutBack,
}
