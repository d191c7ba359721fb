using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Bench.Backend;
using KaiteAtete.Core;
using KaiteAtete.Desktop;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;
using KaiteAtete.Platform.UI;
using KaiteAtete.Results;
using KaiteAtete.Server.Backend;
using KaiteAtete.Title;

namespace KaiteAtete.Bench.Results;

/// <summary>
/// The rankings scene against a server holding a million players (a wide spread of scores), the server in its own
/// process: from the tap on the title's ranking button to the 100 rows on screen, each open a fresh fetch of the
/// month (target: under 100 ms), and a cached open for comparison. With a display, also the desktop window's frame
/// time while the 100 rows scroll (targets: median 3 ms, p99 6 ms).
/// </summary>
internal static class RankingOpenBench
{
    [Bench("ranking-open", "tap to 100 ranking rows on N players (default 1,000,000): --players N --opens N; frame time of the scrolling list when DISPLAY is set")]
    public static int Run(string[] args)
    {
        var players = Arg(args, "--players", 1_000_000);
        var opens = Arg(args, "--opens", 30);
        var dir = Path.Combine(Path.GetTempPath(), "kaite-rankbench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var month = Defain.CurrentYearMonth();
            var sw = Stopwatch.StartNew();
            Seed(dir, players, month).GetAwaiter().GetResult();
            Console.WriteLine($"ranking-open: {players:N0} players seeded in {sw.Elapsed.TotalSeconds:F1} s");
            using var server = ServerProcess.StartAsync(dir, null).GetAwaiter().GetResult();
            var code = Opens(server.Url, opens);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                code = Math.Max(code, Frames(server.Url));
            else
                Console.WriteLine("  (no DISPLAY: the desktop frame time of the list is not measured)");
            return code;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task Seed(string dir, int players, int month)
    {
        await using var db = BackendDatabase.Create(dir, "");
        await BackendMigrations.ApplyAsync(db);
        await new BackendStore(db).SeedPlayersAsync(players, i => BackendBench.WidePlayer(i, month));
        await db.ReadAsync(c => BackendDatabase.ExecAsync(c, null, "ANALYZE"));
    }

    // A registered player at the title taps the ranking button, waits for the rows, goes back; the cache is
    // emptied before each open so that every one fetches.
    private static int Opens(string url, int opens)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        host.StartGame(url);
        host.LoadScene(TitleScene.NAME);
        host.WaitFor(() => host.IsShown("KiyakuFrame") && !host.IsShown("Loading") && !BackendController().connecting, "the terms of use", wallLimit: TimeSpan.FromSeconds(30));
        host.Tap("KiyakuFrameAgreeBtn");
        host.WaitFor(() => host.IsShown("PlayerNameInputFrame") && !host.IsShown("KiyakuFrame"), "the name entry");
        host.Fill("PlayerNameField", "はかる");
        host.Tap("PlayerNameInputFrameOkBtn");
        host.WaitFor(() => !host.IsShown("PlayerNameInputFrame"), "the registration");
        SettingsStore.SetInt(Defain.MONTH_POINT, 3_000);
        SettingsStore.SetInt(Defain.TOTAL_POINT, 22_000);

        var cold = new List<double>();
        var coldFrames = new List<int>();
        var warm = new List<double>();
        for (var i = 0; i < opens + 3; i++)
        {
            var fresh = i % 4 != 3;
            if (fresh) RankingManager.ClearCache();
            var (ms, frames) = OpenOnce(host);
            // the first opens warm the JIT and the connections
            if (i < 3) continue;
            if (fresh) { cold.Add(ms); coldFrames.Add(frames); }
            else warm.Add(ms);
        }
        Console.WriteLine($"  tap to 100 rows, fresh fetch ({cold.Count} opens): median {Pct(cold, 50):F1} ms, p99 {Pct(cold, 99):F1} ms, max {cold.Max():F1} ms   (target 100)");
        Console.WriteLine($"    frames from the tap: median {Pct(coldFrames.Select(f => (double)f).ToList(), 50):F0}, max {coldFrames.Max()} (each at most 16.7 ms in a 60 Hz window)");
        Console.WriteLine($"  tap to 100 rows, from the 30-minute cache ({warm.Count} opens): median {Pct(warm, 50):F1} ms");
        return Pct(cold, 99) < 100 ? 0 : 1;
    }

    private static (double Ms, int Frames) OpenOnce(HeadlessHost host)
    {
        host.WaitFor(() => host.SceneName == TitleScene.NAME && !host.IsShown("Loading") && !BackendController().connecting, "the title at rest");
        var button = HeadlessHost.WorldToScreen(new Vector2(host.Find("RankingBtn").position.X, host.Find("RankingBtn").position.Y));
        Input.QueuePointerDown(button);
        host.Step();
        var frame = host.Frame;
        var t = Stopwatch.GetTimestamp();
        Input.QueuePointerUp(button);
        host.WaitFor(() => host.SceneName == RankingScene.NAME && !host.IsShown("Loading")
            && host.Find("Content").GetChild(RankingManager.RANKING_NUM - 1).activeSelf, "100 rows", wallLimit: TimeSpan.FromSeconds(30));
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        var frames = host.Frame - frame;
        host.Tap("BackBtn");
        return (ms, frames);
    }

    private static KaiteAtete.Backend.BackendController BackendController() => KaiteAtete.Backend.BackendController.singleton!;

    // The list scrolled up and down by its scroll bar every frame, uncapped: the frame's own cost.
    private static int Frames(string url)
    {
        const int frames = 900;
        CloudClient.DefaultServerUrl = url;
        Application.targetFrameRate = 0;
        var work = new List<double>(frames);
        var host = new DesktopHost(new DesktopHostOptions { FirstScene = RankingScene.NAME, MaxFrames = frames + 120, Audio = false })
        {
            BeforeFrame = f =>
            {
                if (f > 120 && GameObject.TryFind("Scrollbar Vertical") is { } bar)
                    bar.GetComponent<Scrollbar>().value = 0.5f + 0.5f * MathF.Cos(f * 0.02f);
            },
            FrameDone = (i, ms) => { if (i > 120) work.Add(ms); },
        };
        var code = host.Run();
        Console.WriteLine($"  desktop frame work while the 100 rows scroll ({work.Count} frames, 540x960): median {Pct(work, 50):F2} ms, p99 {Pct(work, 99):F2} ms   (target 3 / 6)");
        return code;
    }

    private static double Pct(List<double> v, double pct)
    {
        var s = v.Order().ToList();
        return s[Math.Clamp((int)Math.Ceiling(pct / 100 * s.Count) - 1, 0, s.Count - 1)];
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
