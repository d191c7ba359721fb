using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Preview;

namespace KaiteAtete.Tests.Game;

/// <summary>The canvas as the writer uses it, on the scratch scene that lays it out like the game screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class DrawingCanvasTests : IDisposable
{
    private const float Z = CanvasScene.CANVAS_DEPTH;
    private HeadlessHost host = null!;

    public DrawingCanvasTests() => Open(1080, 1920);

    public void Dispose() => host.Dispose();

    private void Open(int screenW, int screenH)
    {
        host?.Dispose();
        host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true, ScreenWidth = screenW, ScreenHeight = screenH });
        SceneManager.Register(CanvasScene.NAME, CanvasScene.Build);
        host.LoadScene(CanvasScene.NAME);
        host.Step();
    }

    private PaintableSurface Surface => host.Get<PaintableSurface>(DrawingCanvas.CANVAS_PLANE);

    private DrawingCanvas Canvas => host.Get<DrawingCanvas>(nameof(DrawingCanvas));

    private bool Inked(Vector2 world)
    {
        Assert.True(Surface.TryWorldToTexel(new Vector3(world, Z), out var t, out _));
        var tex = Surface.texture;
        return tex.pixels[((int)t.Y * tex.width + (int)t.X) * 4] < 128;
    }

    private (int x0, int y0, int x1, int y1) PaintedBounds()
    {
        var t = Surface.texture;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < t.height; y++)
            for (var x = 0; x < t.width; x++)
                if (t.pixels[(y * t.width + x) * 4] != 255)
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return (x0, y0, x1, y1);
    }

    /// <summary>The surface as one dab of the scene's pen at the point leaves a blank canvas.</summary>
    private byte[] OneDab(Vector2 world)
    {
        var s = Surface;
        var kept = s.texture.pixels.ToArray();
        s.Reset();
        s.Paint(Canvas.brush, new Vector3(world, Z));
        var dab = s.texture.pixels.ToArray();
        kept.CopyTo(s.texture.pixels, 0);
        return dab;
    }

    [Fact]
    public void The_first_point_of_a_stroke_paints_a_single_dab()
    {
        var p = new Vector2(-240, 221);
        host.PointerDown(p);
        Assert.Equal(OneDab(p), Surface.texture.pixels);
        Assert.Equal(new Vector3(p, Z), Canvas.beforePos);
    }

    [Fact]
    public void A_pointer_held_still_keeps_painting_on_its_one_spot()
    {
        var p = new Vector2(100, 100);
        host.PointerDown(p);
        var first = PaintedBounds();
        host.Step(5);
        Assert.Equal(first, PaintedBounds());
        Assert.Equal(new Vector3(p, Z), Canvas.beforePos);
    }

    [Fact]
    public void Lifting_for_one_frame_ends_the_stroke_and_the_next_touch_starts_an_unconnected_one()
    {
        Vector2 a = new(-300, 0), b = new(-100, 0), c = new(100, 0);
        host.PointerDown(a);
        host.PointerMove(b);
        host.PointerUp(b);
        Assert.True(StrokeRule.IsNoPoint(Canvas.beforePos));
        host.PointerDown(c);
        host.PointerUp(c);
        Assert.True(Inked((a + b) / 2));
        Assert.False(Inked((b + c) / 2));
        Assert.True(Inked(c));
    }

    [Fact]
    public void Sliding_off_the_canvas_keeps_the_stroke_open_and_coming_back_joins_with_a_straight_segment()
    {
        Vector2 a = new(-300, -300), c = new(300, 300);
        var eraser = host.Find(CanvasScene.ERASER).position;
        host.PointerDown(a);
        host.PointerMove(new Vector2(eraser.X, eraser.Y));   // over another collider
        host.PointerMove(new Vector2(0, 800));               // over nothing
        Assert.Equal(new Vector3(a, Z), Canvas.beforePos);
        host.PointerMove(c);
        host.PointerUp(c);
        Assert.True(Inked((a + c) / 2));
        Assert.True(Inked(a));
    }

    [Fact]
    public void The_eraser_clears_the_whole_canvas_back_to_its_blank_texture()
    {
        var blank = Surface.texture.pixels.ToArray();
        host.Drag(new Vector2(-400, -400), new Vector2(400, 400), frames: 12);
        Assert.NotEqual(blank, Surface.texture.pixels);
        host.Tap(CanvasScene.ERASER);
        Assert.Equal(blank, Surface.texture.pixels);
    }

    [Fact]
    public void A_clear_leaves_the_stroke_under_way_going_on_from_its_last_point()
    {
        var canvas = Canvas;
        var a = new Vector3(10, 10, Z);
        canvas.LineTo(a, StrokeRule.NoPoint);
        canvas.AllClear();
        Assert.Equal(a, canvas.beforePos);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1000, 960)]
    [InlineData(540, 1200)]
    public void A_point_at_the_canvas_centre_is_sent_as_one_half_and_lands_on_the_centre_of_the_canvas(int screenW, int screenH)
    {
        Open(screenW, screenH);
        var frame = CanvasFrame.FromCapture(CaptureFromCamera.singleton!);
        var centre = new Vector2(0, -10);
        var c = frame.ConvertWorldToCanvasPos(new Vector3(centre, Z));
        Assert.Equal(0.5f, c.X, 3);
        Assert.Equal(0.5f, c.Y, 3);
        Assert.Equal(Z, c.Z);

        host.PointerDown(centre);
        host.PointerUp(centre);
        var t = Surface.texture;
        Assert.True(t.pixels[(t.height / 2 * t.width + t.width / 2) * 4] < 128);
    }
}
