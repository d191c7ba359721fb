using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// The canvas in world units, and the canvas-relative coordinates of the stroke messages:
/// (0, 0) at the lower-left corner, (1, 1) at the upper-right, z carried unchanged.
/// Every client measures its own frame, so a point lands at the same place on any screen.
/// </summary>
public sealed class CanvasFrame
{
    public CanvasFrame(Vector3 canvasAnchorS, Vector3 canvasAnchorE)
    {
        this.canvasAnchorS = canvasAnchorS;
        this.canvasAnchorE = canvasAnchorE;
        canvasWidth = canvasAnchorE.X - canvasAnchorS.X;
        canvasHeight = canvasAnchorE.Y - canvasAnchorS.Y;
    }

    /// <summary>The frame from the canvas corners on screen, as the capture object measured them.</summary>
    public static CanvasFrame FromScreen(Vector2 anchorS, Vector2 anchorE)
    {
        var cam = Camera.main;
        return new CanvasFrame(cam.ScreenToWorldPoint(new Vector3(anchorS, 0)), cam.ScreenToWorldPoint(new Vector3(anchorE, 0)));
    }

    /// <summary>From the live capture object.</summary>
    public static CanvasFrame FromCapture(CaptureFromCamera capture) => FromScreen(capture.GetAnchorS(), capture.GetAnchorE());

    public Vector3 canvasAnchorS { get; }
    public Vector3 canvasAnchorE { get; }
    public float canvasWidth { get; }
    public float canvasHeight { get; }

    public Vector3 ConvertWorldToCanvasPos(Vector3 pos) =>
        new((pos.X - canvasAnchorS.X) / canvasWidth, (pos.Y - canvasAnchorS.Y) / canvasHeight, pos.Z);

    public Vector3 ConvertCanvasToWorldPos(Vector3 pos) =>
        new(pos.X * canvasWidth + canvasAnchorS.X, pos.Y * canvasHeight + canvasAnchorS.Y, pos.Z);
}
