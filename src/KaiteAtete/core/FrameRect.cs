namespace KaiteAtete.Core;

/// <summary>
/// A rectangle in the design's reference-frame pixels: origin at the frame's top-left, y down, as the mockups
/// measure it. <see cref="Centre"/> converts to world units (origin at the frame's centre, y up).
/// </summary>
public readonly record struct FrameRect(float left, float top, float right, float bottom)
{
    public float width => right - left;
    public float height => bottom - top;
    public Vector2 Size => new(width, height);
    public Vector3 Centre => new((left + right) / 2 - Art.FRAME_WIDTH / 2, Art.FRAME_HEIGHT / 2 - (top + bottom) / 2, 0);

    public static FrameRect FromCentre(float x, float y, float width, float height) =>
        new(x - width / 2, y - height / 2, x + width / 2, y + height / 2);

    public static FrameRect Whole => new(0, 0, Art.FRAME_WIDTH, Art.FRAME_HEIGHT);
}
