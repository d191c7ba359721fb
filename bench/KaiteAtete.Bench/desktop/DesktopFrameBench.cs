using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Desktop;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.UI;
using KaiteAtete.Preview;

namespace KaiteAtete.Bench.Desktop;

/// <summary>
/// The desktop window's costs on a display (Xvfb here): frame time of the gallery's busiest page with a canvas
/// being painted under it, process start to the first drawn frame, and resident memory. Targets: median frame
/// ≤ 3 ms, p99 ≤ 6 ms, first frame ≤ 1 s with the fonts cached, resident memory ≤ 250 MB.
/// </summary>
internal static class DesktopFrameBench
{
    private const string Scene = "bench-desktop-busy";

    [Bench("desktop-frame", "frame time of the gallery plus a painted canvas at 540x960 (needs DISPLAY); start-up and memory; --frames N --size WxH --empty")]
    public static int Run(string[] args)
    {
        var empty = args.Contains("--empty");
        var (frames, width, height) = FrameArgs(args, 900);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("desktop-frame needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/KaiteAtete.Bench -- desktop-frame)");
            return 2;
        }

        var starts = StartUps(5);

        // --empty measures the floor: clearing and presenting a frame with nothing in it
        SceneManager.Register(Scene, empty ? () => new GameObject("Nothing") : Layout);
        Application.targetFrameRate = 0; // uncapped: the frame's own cost, not the pacing
        var work = new List<double>(frames);
        var shaded = 0f;
        var whole = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var cpuStart = TimeSpan.Zero;
        var host = new DesktopHost(new DesktopHostOptions { FirstScene = Scene, MaxFrames = frames + 60, Audio = false, Width = width, Height = height })
        {
            BeforeFrame = PaintSome,
            FrameDone = (i, ms) =>
            {
                var now = clock.Elapsed;
                // the first second fills the glyph atlas and the shader caches: not the steady state
                if (i == 60) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                if (i >= 60)
                {
                    shaded = Math.Max(shaded, hostRef!.ShadedArea);
                    work.Add(ms);
                    whole.Add((now - last).TotalMilliseconds);
                }
                last = now;
            },
        };
        hostRef = host;
        var code = host.Run();
        if (code != 0) return code;
        var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, work.Count);
        var (rss, peak) = Memory();

        Console.WriteLine(empty
            ? $"desktop-frame: {work.Count} empty frames, {width}x{height}"
            : $"desktop-frame: {work.Count} frames of the gallery's page 1 with a 960x924 canvas painted every frame, {width}x{height}");
        Console.WriteLine($"  frame work (update + draw submission, before the swap): median {Pct(work, 50):F2} ms, p99 {Pct(work, 99):F2} ms   (target 3 / 6)");
        Console.WriteLine($"  whole frame uncapped (with the swap, llvmpipe rasterising): median {Pct(whole, 50):F2} ms, p99 {Pct(whole, 99):F2} ms");
        Console.WriteLine($"  pixels shaded per frame: {shaded / (width * height):F2} x the window");
        Console.WriteLine($"  process CPU per frame (all threads, llvmpipe included): {cpuPerFrame:F2} ms");
        Console.WriteLine($"  process start to first frame (fonts cached, 5 runs): median {Pct(starts, 50):F0} ms, max {starts.DefaultIfEmpty().Max():F0} ms   (target 1000)");
        Console.WriteLine($"  resident memory: {rss / 1048576.0:F0} MB, peak {peak / 1048576.0:F0} MB   (target 250)");
        return 0;
    }

    private static PaintableSurface? surface;
    private static DesktopHost? hostRef;
    private static readonly PenSettings Pen = new() { shape = PenShape.Round, size = 13f, color = Art.DRAW_INK, hardness = 0.85f };

    private static void Layout()
    {
        GalleryScene.Build();
        var rect = new FrameRect(60, 508, 1020, 1432);
        var plane = Prefabs.Node("BenchCanvas", null, rect);
        surface = new PaintableSurface((int)rect.width, (int)rect.height, Art.SURFACE, "BenchCanvas");
        plane.AddComponent(surface);
        // under the gallery's widgets, so the canvas upload and every widget are drawn each frame
        Prefabs.AddImage(plane, Sprite.FromTexture(surface.texture) with { shape = SpriteShape.Texture }).color = Color.white.WithAlpha(0.9f);
        plane.SetSiblingIndex(0);
    }

    /// <summary>A pen moving as a player's would: a dozen dabs a frame along a wandering line, the canvas cleared now and then.</summary>
    private static void PaintSome(int frame)
    {
        if (surface == null) return;
        if (frame % 600 == 599) surface.Reset();
        for (var i = 0; i < 12; i++)
        {
            var t = (frame * 12 + i) * 0.004f;
            var p = new Vector3(MathF.Sin(t * 1.3f) * 420, MathF.Cos(t * 0.7f) * 400 - 10, 0);
            surface.Paint(Pen, p);
        }
    }

    private static List<double> StartUps(int runs)
    {
        var dll = typeof(KaiteAtete.Desktop.Program).Assembly.Location;
        var result = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "kaite-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { dll, "--scene", GalleryScene.NAME, "--exit-after", "0.05", "--verbose" }) psi.ArgumentList.Add(a);
                psi.Environment["XDG_DATA_HOME"] = data;
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync();
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                var line = (err + stdout.Result).Split('\n').FirstOrDefault(l => l.StartsWith("first frame: ", StringComparison.Ordinal));
                if (line != null && double.TryParse(line.Split(' ')[2], CultureInfo.InvariantCulture, out var ms)) result.Add(ms);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return result;
    }

    private static (long rss, long peak) Memory()
    {
        long rss = 0, peak = 0;
        foreach (var l in File.ReadLines("/proc/self/status"))
        {
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(l);
            if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(l);
        }
        return (rss, peak);

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>--frames N and --size WxH, with 540 × 960 by default.</summary>
    internal static (int frames, int width, int height) FrameArgs(string[] args, int frames)
    {
        int width = 540, height = 960;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--size")
            {
                var wh = args[++i].Split('x');
                width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            }
        }
        return (frames, width, height);
    }

    internal static double Pct(List<double> v, double pct)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToList();
        return s[Math.Clamp((int)Math.Ceiling(pct / 100 * s.Count) - 1, 0, s.Count - 1)];
    }
}
