using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Preview;
using Raylib_cs;

namespace KaiteAtete.Bench.Painting;

/// <summary>
/// What painting the canvas costs: a 1,000-unit stroke on the CPU surface, the clear, the capture's PNG, and
/// (with a display) uploading the changed rectangles to the GPU against stamping the dabs on the GPU instead.
/// </summary>
internal static class PaintStrokeBench
{
    private const int Repeats = 400;

    [Bench("paint-stroke", "cost of a 1,000-unit stroke on the canvas, its clear, its PNG, and (with DISPLAY) its upload; --repeats N")]
    public static int Run(string[] args)
    {
        var repeats = args.Length > 1 && args[0] == "--repeats" ? int.Parse(args[1], CultureInfo.InvariantCulture) : Repeats;
        using var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true, PaceWhileNetworkPending = false });
        SceneManager.Register(CanvasScene.NAME, CanvasScene.Build);
        host.LoadScene(CanvasScene.NAME);
        host.Step();
        var canvas = host.Get<DrawingCanvas>(nameof(DrawingCanvas));
        var surface = canvas.paintObject;
        // a diagonal of 800 x 600: 1,000 units, 1,001 dabs
        var from = new Vector3(-400, -300, CanvasScene.CANVAS_DEPTH);
        var to = new Vector3(400, 300, CanvasScene.CANVAS_DEPTH);

        var onBlank = new List<double>();
        var overInk = new List<double>();
        var clear = new List<double>();
        // tiered compilation swaps in optimised code after some calls and a pause: warm up for a while first
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 1.5)
        {
            canvas.LineTo(to, from);
            canvas.AllClear();
        }
        for (var i = 0; i < repeats; i++)
        {
            var sw = Stopwatch.StartNew();
            canvas.LineTo(to, from);
            var blank = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            canvas.LineTo(from, to);
            var again = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            canvas.AllClear();
            var reset = sw.Elapsed.TotalMilliseconds;
            onBlank.Add(blank);
            overInk.Add(again);
            clear.Add(reset);
        }
        Console.WriteLine($"pen: {canvas.brush.size} units, hardness {canvas.brush.hardness}; surface {surface.texture.width} x {surface.texture.height}");
        Report("1,000-unit stroke on a blank canvas", onBlank);
        Report("1,000-unit stroke over its own ink", overInk);
        Report("clear after one stroke", clear);

        canvas.LineTo(to, from);
        var encode = new List<double>();
        var decode = new List<double>();
        byte[] png = [];
        for (var i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            png = surface.texture.EncodeToPNG();
            encode.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            ImageConversion.LoadImage(png);
            decode.Add(sw.Elapsed.TotalMilliseconds);
        }
        Report($"PNG of the canvas, encode ({png.Length / 1024} KiB)", encode.Skip(2).ToList());
        Report("PNG of the canvas, decode", decode.Skip(2).ToList());

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("upload: skipped (no DISPLAY; run under Xvfb)");
            return 0;
        }
        UploadFigures(surface, canvas.brush, repeats);
        return 0;
    }

    private static unsafe void UploadFigures(PaintableSurface surface, PenSettings pen, int repeats)
    {
        var tex = surface.texture;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "paint-stroke");
        try
        {
            var image = Raylib.GenImageColor(tex.width, tex.height, Raylib_cs.Color.White);
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            var scratch = new byte[tex.pixels.Length];

            // the rectangle one frame of a fast stroke changes (60 units), the whole stroke, and the whole canvas
            var rects = new (string what, int x, int y, int w, int h)[]
            {
                ("one frame of a fast stroke (60 x 14)", 300, 400, 60 + 14, 14),
                ("the whole 1,000-unit stroke (814 x 614)", 73, 155, 814, 614),
                ("the whole canvas (960 x 924)", 0, 0, tex.width, tex.height),
            };
            foreach (var (what, x, y, w, h) in rects)
            {
                var times = new List<double>();
                for (var i = 0; i < Math.Min(repeats, 200) + 5; i++)
                {
                    Raylib.BeginDrawing();
                    var sw = Stopwatch.StartNew();
                    // a sub-rectangle goes up as one packed block: copy its rows out first
                    for (var row = 0; row < h; row++)
                        Buffer.BlockCopy(tex.pixels, ((y + row) * tex.width + x) * 4, scratch, row * w * 4, w * 4);
                    fixed (byte* p = scratch)
                        Raylib.UpdateTextureRec(gpu, new Rectangle(x, y, w, h), p);
                    Rlgl.DrawRenderBatchActive();
                    var t = sw.Elapsed.TotalMilliseconds;
                    Raylib.DrawTexture(gpu, 0, 0, Raylib_cs.Color.White);
                    Raylib.EndDrawing();
                    if (i >= 5) times.Add(t);
                }
                Report("upload, " + what, times);
            }
            Raylib.UnloadTexture(gpu);
            GpuStamping(pen, tex.width, tex.height, repeats);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The other approach: the same 1,001 dabs drawn as circles into a render texture, timed to a read-back.</summary>
    private static void GpuStamping(PenSettings pen, int w, int h, int repeats)
    {
        var rt = Raylib.LoadRenderTexture(w, h);
        var ink = new Raylib_cs.Color(47, 42, 40, 255);
        var withDabs = new List<double>();
        var readOnly = new List<double>();
        for (var i = 0; i < Math.Min(repeats, 60) + 3; i++)
        {
            var sw = Stopwatch.StartNew();
            Raylib.BeginTextureMode(rt);
            for (var d = 0; d <= 1000; d++)
                Raylib.DrawCircleV(new Vector2(80 + d * 0.8f, 162 + d * 0.6f), pen.size / 2, ink);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            var a = sw.Elapsed.TotalMilliseconds;
            Raylib.UnloadImage(img);
            sw.Restart();
            img = Raylib.LoadImageFromTexture(rt.Texture);
            var b = sw.Elapsed.TotalMilliseconds;
            Raylib.UnloadImage(img);
            if (i >= 3) { withDabs.Add(a); readOnly.Add(b); }
        }
        Raylib.UnloadRenderTexture(rt);
        Report("GPU: 1,001 circle dabs into a render texture + read-back", withDabs);
        Report("GPU: read-back alone", readOnly);
    }

    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        var median = ms[ms.Count / 2];
        var p99 = ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-58} median {median,8:F3} ms   p99 {p99,8:F3} ms   (n = {ms.Count})"));
    }
}
