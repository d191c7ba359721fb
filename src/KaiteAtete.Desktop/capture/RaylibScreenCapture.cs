using KaiteAtete.Platform;
using KaiteAtete.Platform.Services;
using Raylib_cs;
using Texture2D = KaiteAtete.Platform.Texture2D;

namespace KaiteAtete.Desktop.Capture;

/// <summary>
/// Reads a rectangle of the frame being drawn back from the GPU. It must run before the frame is presented
/// (the engine's end-of-frame step, inside BeginDrawing/EndDrawing): after the swap the back buffer is undefined.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    /// <summary>Makes the capture of the game read the window; the desktop host calls this once its window is open.</summary>
    public static void Install() => PlatformServices.ScreenCapture = new RaylibScreenCapture();

    public unsafe Texture2D? ReadScreen(int x, int y, int width, int height)
    {
        if (!Raylib.IsWindowReady() || width <= 0 || height <= 0) return null;
        // what is still batched has not reached the buffer yet
        Rlgl.DrawRenderBatchActive();
        var renderW = Raylib.GetRenderWidth();
        var renderH = Raylib.GetRenderHeight();
        if (renderW <= 0 || renderH <= 0) return null;
        // the camera counts window pixels; a high-density display renders more of them
        var cam = Camera.main;
        var sx = renderW / (float)cam.pixelWidth;
        var sy = renderH / (float)cam.pixelHeight;

        // rows come back from the top (raylib flips GL's bottom-up rows), alpha forced opaque
        var screen = Rlgl.ReadScreenPixels(renderW, renderH);
        if (screen == null) return null;
        try
        {
            var picture = new Texture2D(width, height, "screen");
            var px = picture.pixels;
            for (var row = 0; row < height; row++)
            {
                // row 0 of the picture is the top of the rectangle, whose lower edge sits y pixels up from the bottom
                var screenRowFromBottom = (y + height - 1 - row + 0.5f) * sy;
                var srcRow = renderH - 1 - (int)screenRowFromBottom;
                var o = row * width * 4;
                if ((uint)srcRow >= (uint)renderH)
                {
                    px.AsSpan(o, width * 4).Clear();
                    continue;
                }
                var srcBase = screen + (long)srcRow * renderW * 4;
                if (sx == 1f && x >= 0 && x + width <= renderW)
                {
                    new ReadOnlySpan<byte>(srcBase + x * 4L, width * 4).CopyTo(px.AsSpan(o, width * 4));
                    continue;
                }
                for (var col = 0; col < width; col++, o += 4)
                {
                    var srcCol = (int)((x + col + 0.5f) * sx);
                    if ((uint)srcCol >= (uint)renderW)
                    {
                        px.AsSpan(o, 4).Clear();
                        continue;
                    }
                    new ReadOnlySpan<byte>(srcBase + srcCol * 4L, 4).CopyTo(px.AsSpan(o, 4));
                }
            }
            picture.MarkAllDirty();
            return picture;
        }
        finally
        {
            Raylib.MemFree(screen);
        }
    }
}
