using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.Services;
using KaiteAtete.Preview;

namespace KaiteAtete.Tests.Game;

[Collection(EngineCollection.Name)]
public sealed class CaptureFromCameraTests : IDisposable
{
    private HeadlessHost host = null!;

    public CaptureFromCameraTests() => Open(1080, 1920);

    public void Dispose() => host.Dispose();

    private void Open(int screenW, int screenH, string scene = CanvasScene.NAME)
    {
        host?.Dispose();
        host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true, ScreenWidth = screenW, ScreenHeight = screenH });
        SceneManager.Register(CanvasScene.NAME, CanvasScene.Build);
        SceneManager.Register("t-odd-canvas", OddCanvas);
        host.LoadScene(scene);
        host.Step();
    }

    /// <summary>A canvas 900.7 x 600.4 units, shown at one screen pixel a unit.</summary>
    private static void OddCanvas()
    {
        var plane = new GameObject(DrawingCanvas.CANVAS_PLANE) { size = new Vector2(900.7f, 600.4f) };
        plane.AddComponent(new PaintableSurface(901, 600, Color.white));
        new GameObject(CaptureFromCamera.ANCHOR_S) { localPosition = new Vector3(-450.35f, -300.2f, 0) };
        new GameObject(CaptureFromCamera.ANCHOR_E) { localPosition = new Vector3(450.35f, 300.2f, 0) };
        new GameObject("CaptureFromCamera").AddComponent<CaptureFromCamera>();
    }

    private static CaptureFromCamera Capture => CaptureFromCamera.singleton!;

    private void CaptureTurn(int turn)
    {
        Capture.Capture(turn);
        host.WaitFor(() => Capture.captured, "the capture of turn " + turn, maxSeconds: 5);
    }

    private Texture2D Surface => host.Get<PaintableSurface>(DrawingCanvas.CANVAS_PLANE).texture;

    [Theory]
    [InlineData(1, "canvas1.png")]
    [InlineData(3, "canvas3.png")]
    [InlineData(12, "canvas12.png")]
    [InlineData(20, "canvas20.png")]
    public void A_turns_drawing_is_canvas_and_the_turn_number_dot_png_in_the_data_folder(int turn, string file)
    {
        Assert.Equal(Application.persistentDataPath + "/" + file, Capture.GetPath(turn));
    }

    [Fact]
    public void A_capture_writes_the_canvas_as_drawn_at_the_end_of_the_frame_and_reads_back_the_same()
    {
        host.Drag(new Vector2(-300, -300), new Vector2(300, 200), frames: 8);
        Debug.StartCapture();
        try
        {
            CaptureTurn(2);
            var lines = Debug.Captured;
            var path = Capture.GetPath(2);
            Assert.Equal(new[] { "On Capture", "キャプチャ保存先: " + path, "スクショ完了！" },
                lines.Where(l => l is "On Capture" or "スクショ完了！" || l.StartsWith("キャプチャ保存先", StringComparison.Ordinal)));
        }
        finally
        {
            Debug.StopCapture();
        }
        var file = ImageConversion.LoadImage(File.ReadAllBytes(Capture.GetPath(2)));
        Assert.Equal((960, 924), (file.width, file.height));
        Assert.Equal(Surface.pixels, file.pixels);
        Assert.False(Capture.lastCaptureFailed);

        var sprite = Capture.GetSprite(2);
        Assert.Equal(Surface.pixels, sprite.texture!.pixels);
    }

    [Fact]
    public void The_capture_button_of_the_scratch_scene_shows_the_picture_it_wrote()
    {
        host.Drag(new Vector2(-100, 0), new Vector2(100, 0));
        host.Tap(CanvasScene.CAPTURE);
        host.WaitFor(() => host.Get<KaiteAtete.Platform.UI.Image>(CanvasScene.CAPTURE_PREVIEW).enabled, "the capture preview", 5);
        Assert.True(File.Exists(Capture.GetPath(1)));
        Assert.Equal(Surface.pixels, host.Get<KaiteAtete.Platform.UI.Image>(CanvasScene.CAPTURE_PREVIEW).sprite!.texture!.pixels);
    }

    [Fact]
    public void The_scratch_scene_buttons_are_labelled_in_japanese()
    {
        Assert.Equal(CanvasScene.CAPTURE_LABEL, host.TextOf(CanvasScene.CAPTURE));
        Assert.Equal(CanvasScene.ERASER_LABEL, host.TextOf(CanvasScene.ERASER));
        foreach (var button in new[] { CanvasScene.CAPTURE, CanvasScene.ERASER })
            Assert.DoesNotContain(host.TextOf(button), char.IsAsciiLetter);
    }

    [Fact]
    public void A_canvas_900_point_7_pixels_wide_on_screen_gives_a_file_900_pixels_wide()
    {
        Open(1080, 1920, "t-odd-canvas");
        Assert.Equal((900, 600), (Capture.width, Capture.height));
        CaptureTurn(1);
        var file = ImageConversion.LoadImage(File.ReadAllBytes(Capture.GetPath(1)));
        Assert.Equal((900, 600), (file.width, file.height));
    }

    [Fact]
    public void A_second_capture_of_the_same_turn_replaces_the_first_and_leaves_other_turns_alone()
    {
        var later = Capture.GetPath(5);
        File.WriteAllBytes(later, [1, 2, 3]);
        host.Drag(new Vector2(-300, 0), new Vector2(300, 0));
        CaptureTurn(1);
        var first = File.ReadAllBytes(Capture.GetPath(1));
        host.Tap(CanvasScene.ERASER);
        CaptureTurn(1);
        var second = ImageConversion.LoadImage(File.ReadAllBytes(Capture.GetPath(1)));
        Assert.NotEqual(first, File.ReadAllBytes(Capture.GetPath(1)));
        Assert.All(second.pixels, b => Assert.Equal(255, b));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(later));
    }

    [Fact]
    public void A_write_that_fails_gives_up_after_three_seconds_and_the_turn_reads_back_blank()
    {
        // a folder where the file should go: the write cannot replace it
        Directory.CreateDirectory(Capture.GetPath(4));
        Debug.StartCapture();
        try
        {
            Capture.Capture(4);
            host.StepSeconds(2.5f);
            Assert.False(Capture.captured);
            host.StepSeconds(0.6f);
            Assert.True(Capture.captured);
            Assert.True(Capture.lastCaptureFailed);
            Assert.Contains(Debug.Captured, l => l.Contains("going on without the picture", StringComparison.Ordinal));
            Assert.DoesNotContain("スクショ完了！", Debug.Captured);
        }
        finally
        {
            Debug.StopCapture();
        }
        Assert.False(File.Exists(Capture.GetPath(4) + ".part"));
        var blank = Capture.GetSprite(4).texture!;
        Assert.Equal((960, 924), (blank.width, blank.height));
        Assert.All(blank.pixels, b => Assert.Equal(255, b));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    public void A_turn_without_a_readable_file_reads_back_as_a_blank_picture_of_the_canvas_size(string kind)
    {
        if (kind == "not a picture") File.WriteAllText(Capture.GetPath(9), "oops");
        var t = Capture.GetSprite(9).texture!;
        Assert.Equal((960, 924), (t.width, t.height));
        Assert.All(t.pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void The_first_capture_object_is_kept_across_loads_and_later_copies_remove_themselves()
    {
        var first = Capture;
        host.LoadScene(CanvasScene.NAME);
        host.Step();
        Assert.Same(first, CaptureFromCamera.singleton);
        Assert.Same(SceneManager.PersistentScene, first.gameObject.scene);
        var alive = SceneManager.ActiveScene.RootObjects.Concat(SceneManager.PersistentScene.RootObjects)
            .Where(g => g.name == "CaptureFromCamera" && !g.destroyed);
        Assert.Single(alive);
    }

    private sealed class FakeScreen(Color fill) : IScreenCapture
    {
        public (int x, int y, int w, int h) asked;

        public Texture2D? ReadScreen(int x, int y, int width, int height)
        {
            asked = (x, y, width, height);
            var t = new Texture2D(width, height);
            t.Fill(fill);
            return t;
        }
    }

    [Theory]
    [InlineData(1080, 1920, 60, 488, 960, 924)]
    [InlineData(540, 960, 30, 244, 480, 462)]
    [InlineData(1000, 960, 260, 244, 480, 462)]
    [InlineData(540, 1200, 30, 364, 480, 462)]
    public void A_readable_screen_is_asked_for_the_canvas_rectangle_as_the_camera_letterboxes_it(
        int screenW, int screenH, int x, int y, int w, int h)
    {
        Open(screenW, screenH);
        var screen = new FakeScreen(new Color(1, 0, 0));
        PlatformServices.ScreenCapture = screen;
        CaptureTurn(1);
        Assert.Equal((x, y, w, h), screen.asked);
        var file = ImageConversion.LoadImage(File.ReadAllBytes(Capture.GetPath(1)));
        Assert.Equal((w, h), (file.width, file.height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, file.pixels[..4]);
    }

    [Fact]
    public void A_window_resized_after_the_frame_was_measured_is_measured_again()
    {
        var screen = new FakeScreen(Color.white);
        PlatformServices.ScreenCapture = screen;
        Camera.main.SetScreenSize(540, 960);
        CaptureTurn(1);
        Assert.Equal((30, 244, 480, 462), screen.asked);
        Assert.Equal(new Vector2(510, 706), Capture.GetAnchorE());
    }
}
