using KaiteAtete.Core;
using KaiteAtete.Game;

namespace KaiteAtete.Tests.Game;

public sealed class CanvasFrameTests
{
    private readonly CanvasFrame frame = new(new Vector3(-480, -472, 0), new Vector3(480, 452, 0));

    [Theory]
    [InlineData(-480f, -472f, 0f, 0f)]
    [InlineData(480f, 452f, 1f, 1f)]
    [InlineData(0f, -10f, 0.5f, 0.5f)]
    [InlineData(-240f, 221f, 0.25f, 0.75f)]
    [InlineData(600f, -600f, 1.125f, -0.138528f)]
    public void World_points_become_canvas_fractions_and_back_with_z_carried(float wx, float wy, float cx, float cy)
    {
        var c = frame.ConvertWorldToCanvasPos(new Vector3(wx, wy, 7));
        Assert.Equal(cx, c.X, 4);
        Assert.Equal(cy, c.Y, 4);
        Assert.Equal(7, c.Z);
        var w = frame.ConvertCanvasToWorldPos(c);
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        Assert.Equal(7, w.Z);
    }

    [Fact]
    public void The_frame_keeps_its_corners_and_their_distances()
    {
        Assert.Equal(960, frame.canvasWidth);
        Assert.Equal(924, frame.canvasHeight);
        Assert.Equal(new Vector3(-480, -472, 0), frame.canvasAnchorS);
        Assert.Equal(new Vector3(480, 452, 0), frame.canvasAnchorE);
    }
}
