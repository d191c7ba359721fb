using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using KaiteAtete.Bench.Backend;
using KaiteAtete.Bench.Desktop;
using KaiteAtete.Players;

namespace KaiteAtete.Bench.Game;

/// <summary>
/// A stroke from the writer's pointer to the guesser's painted pixels: two headless players, each with an engine of
/// its own, in a game against the server in its own process. Paced: both step at 60 frames a second and the count is
/// the guesser's frames until its canvas changes (the target: the next frame, one plus the loopback trip). Unpaced:
/// the guesser steps as fast as it can, which shows the trip itself in milliseconds.
/// </summary>
internal static class StrokeLatencyBench
{
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1 / 60.0);

    [Bench("stroke-latency", "writer's pointer to the guesser's painted pixels through the server in its own process; --strokes N")]
    public static int Run(string[] args)
    {
        var strokes = 200;
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--strokes") strokes = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        var dir = Path.Combine(Path.GetTempPath(), "kaite-stroke-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = ServerProcess.StartAsync(dir, null).GetAwaiter().GetResult();
        Environment.SetEnvironmentVariable("KAITE_GAME_DEMO", $"room={Random.Shared.Next(100000, 999999)};players=2;mode=0;hint=0;maji=0;turn=4");
        var players = new[] { Player(server.Url, "はるか"), Player(server.Url, "ゆうと") };
        try
        {
            foreach (var p in players) p.Host.LoadScene("97_GameDemo");
            Until(() => players.All(p => (string)p.Host.SceneName == "04_Game" && (int)Gsm(p).phase == 3), players, "the drawing phase");
            var writer = players.Single(p => (bool)Gsm(p).isWriter);
            var guesser = players.Single(p => p != writer);

            var paced = new List<double>();
            var frames = new List<double>();
            var unpaced = new List<double>();
            for (var k = 0; k < strokes; k++)
            {
                var at = new Vector2(-400 + k * 37 % 800, -380 + k * 53 % 760);
                // unpaced frames are cheap and many: keep the turn's countdown from ending the game under the bench
                foreach (var p in players) Gsm(p).timer.timerSecond = 90f;
                var (f, ms) = OneDab(writer, guesser, at, pace: k % 2 == 0);
                if (k % 2 == 0) { frames.Add(f); paced.Add(ms); }
                else unpaced.Add(ms);
            }
            Console.WriteLine($"stroke-latency: {strokes} strokes, writer's pointer to the guesser's canvas, server in its own process");
            Console.WriteLine($"  paced at 60 fps: guesser frames median {DesktopFrameBench.Pct(frames, 50):F0}, max {frames.Max():F0}; " +
                              $"ms median {DesktopFrameBench.Pct(paced, 50):F1}, p99 {DesktopFrameBench.Pct(paced, 99):F1}   (target: the next frame)");
            Console.WriteLine($"  unpaced (the trip itself): ms median {DesktopFrameBench.Pct(unpaced, 50):F2}, p99 {DesktopFrameBench.Pct(unpaced, 99):F2}");
            return 0;
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One press on the canvas: the writer's frame sends the segment; both keep running frames (the writer holding the
    /// pen still) until the guesser's canvas changes. Frames are the guesser's, counted from the writer's sending frame.
    /// </summary>
    private static (int frames, double ms) OneDab(IsolatedClient writer, IsolatedClient guesser, Vector2 at, bool pace)
    {
        var before = Version(guesser);
        var clock = Stopwatch.StartNew();
        writer.Host.PointerDown(at);
        var sent = clock.Elapsed;
        var n = 0;
        var next = clock.Elapsed + Frame;
        while (Version(guesser) == before)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("the guesser's canvas never changed");
            if (pace)
            {
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                next += Frame;
                if (n > 0) writer.Host.Step();
            }
            guesser.Host.Step();
            n++;
        }
        var ms = (clock.Elapsed - sent).TotalMilliseconds;
        writer.Host.PointerUp(at);
        guesser.Host.Step();
        return (n, ms);
    }

    private static IsolatedClient Player(string url, string name)
    {
        var c = new IsolatedClient();
        c.Type(typeof(KaiteAtete.Platform.Rooms.RoomServiceSettings).FullName!).GetProperty("ServerUrl", Any)!.SetValue(null, new Uri(url));
        c.Call(typeof(KaiteAtete.Platform.SettingsStore).FullName!, "SetString", "PLAYER_NAME", name);
        return c;
    }

    private static dynamic Gsm(IsolatedClient c)
    {
        object go = c.Host.Find("GameSceneManager");
        return go.GetType().GetMethod("GetComponent", Type.EmptyTypes)!.MakeGenericMethod(c.Type(typeof(KaiteAtete.Game.GameSceneManager).FullName!)).Invoke(go, null)!;
    }

    private static int Version(IsolatedClient c)
    {
        object go = c.Host.Find("CanvasPlane");
        dynamic surface = go.GetType().GetMethod("GetComponent", Type.EmptyTypes)!.MakeGenericMethod(c.Type(typeof(KaiteAtete.Platform.Painting.PaintableSurface).FullName!)).Invoke(go, null)!;
        return (int)surface.texture.version;
    }

    private static void Until(Func<bool> condition, IsolatedClient[] players, string what)
    {
        var end = Stopwatch.StartNew();
        while (!condition())
        {
            if (end.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("waited for " + what);
            Thread.Sleep(1);
            foreach (var p in players) p.Host.Step();
        }
    }
}
