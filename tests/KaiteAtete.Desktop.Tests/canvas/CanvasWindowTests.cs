using KaiteAtete.Platform;
using KaiteAtete.Preview;

namespace KaiteAtete.Desktop.Tests.Canvas;

/// <summary>The scratch canvas in the real window: strokes by script, a clear, a capture read from the screen, screenshots.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CanvasWindowTests(DisplayFixture display)
{
    /// <summary>Darker than the canvas paper by a margin: the pen's ink.</summary>
    private static bool InkNear(Texture2D t, int x, int y, int radius)
    {
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                int px = x + dx, py = y + dy;
                if (px >= 0 && py >= 0 && px < t.width && py < t.height && t.pixels[(py * t.width + px) * 4] < 120) return true;
            }
        return false;
    }

    [SkippableFact]
    public void Strokes_drawn_in_the_window_are_cleared_captured_the_right_way_up_and_shown()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var shotBefore = game.Path_("before-clear.png");
        var shotAfter = game.Path_("after-capture.png");
        // design coordinates; the canvas spans x 60-1020, y 508-1432
        var (code, output) = game.RunScript(d, CanvasScene.NAME,
        [
            "drag 200 700 880 700 12",
            "drag 540 600 540 1300 12",
            "wait 0.2",
            "screenshot " + shotBefore,
            "tap " + CanvasScene.ERASER,
            "wait 0.2",
            "drag 150 1000 900 1100 16",
            "wait 0.2",
            "tap " + CanvasScene.CAPTURE,
            "wait 0.5",
            "screenshot " + shotAfter,
            "quit",
        ], "--profile", "canvas", "--size", "540x960");
        Assert.True(code == 0, output);

        // in a 540 x 960 window the canvas is 480 x 462 pixels on screen
        var capture = GameProcess.ReadPng(Path.Combine(game.Dir, "data", "KaiteAtete", "profiles", "canvas", "canvas1.png"));
        Assert.Equal((480, 462), (capture.width, capture.height));
        // the third stroke, from (150, 1000) to (900, 1100), crosses canvas pixel (232, 271) counted from the top
        Assert.True(InkNear(capture, 232, 271, 4), "the stroke after the clear is missing from the capture\n" + output);
        // upside down it would cross row 191
        Assert.False(InkNear(capture, 232, 191, 4), "the capture is upside down");
        // where the cleared strokes were: the horizontal one at y 700, the vertical one at x 540
        Assert.False(InkNear(capture, 100, 96, 3), "the eraser left the first stroke");
        Assert.False(InkNear(capture, 240, 150, 3), "the eraser left the second stroke");

        var before = GameProcess.ReadPng(shotBefore);
        Assert.Equal((540, 960), (before.width, before.height));
        // the first two strokes on screen, at half the design's coordinates
        Assert.True(InkNear(before, 200, 350, 3), "no first stroke on the screenshot");
        Assert.True(InkNear(before, 270, 500, 3), "no second stroke on the screenshot");

        var after = GameProcess.ReadPng(shotAfter);
        Assert.False(InkNear(after, 200, 350, 3), "the cleared stroke still shows");
        // the canvas starts at (30, 254) on screen
        Assert.True(InkNear(after, 30 + 232, 254 + 271, 4), "the stroke after the clear does not show");
    }
}
