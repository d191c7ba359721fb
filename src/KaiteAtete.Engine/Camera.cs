namespace KaiteAtete.Platform;

/// <summary>
/// The orthographic camera over the 1080 x 1920 portrait reference frame, letterboxed into the window with the
/// smaller of the two scale ratios. World units are reference pixels with the origin at the frame's centre, y up;
/// screen points are window pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class Camera
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static Camera main { get; } = new();

    /// <summary>Window size in pixels; the host sets it.</summary>
    public int pixelWidth { get; private set; } = (int)ReferenceWidth;
    public int pixelHeight { get; private set; } = (int)ReferenceHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float scale { get; private set; } = 1f;

    /// <summary>Bottom-left corner of the reference frame on screen.</summary>
    public Vector2 offset { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        pixelWidth = Math.Max(1, width);
        pixelHeight = Math.Max(1, height);
        scale = MathF.Min(pixelWidth / ReferenceWidth, pixelHeight / ReferenceHeight);
        offset = new Vector2((pixelWidth - ReferenceWidth * scale) / 2f, (pixelHeight - ReferenceHeight * scale) / 2f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) =>
        new(offset.X + (world.X + ReferenceWidth / 2) * scale, offset.Y + (world.Y + ReferenceHeight / 2) * scale, world.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        new((screen.X - offset.X) / scale - ReferenceWidth / 2, (screen.Y - offset.Y) / scale - ReferenceHeight / 2, screen.Z);

    /// <summary>A ray from the camera through a screen point: it looks straight along +z at the interface plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var w = ScreenToWorldPoint(screen);
        return new Ray(new Vector3(w.X, w.Y, -1000f), Vector3.UnitZ);
    }

    /// <summary>Window pixel rectangle of the letterboxed frame (left, bottom, width, height).</summary>
    public (float x, float y, float w, float h) viewport => (offset.X, offset.Y, ReferenceWidth * scale, ReferenceHeight * scale);
}
