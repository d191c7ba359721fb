using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Bots;

namespace KaiteAtete.Bench.Bots;

/// <summary>
/// Frames a second of every bot still playing, over windows of a few seconds, on a thread of its own: a bot paced to
/// real time runs 60, and one that falls far below the others is starved by its driver or host, not slowed by its game.
/// Prints one line a window (the spread over the bots) and keeps each window's spread for the summary.
/// </summary>
internal sealed class FrameRateSampler(IReadOnlyList<BotGame> rooms, TimeSpan every, Action<string> print)
{
    private readonly List<(double At, double Min, double P10, double P50, double Max, int Bots)> windows = new();
    private volatile bool stop;
    private Thread? thread;

    public void Start()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "frame rates" };
        thread.Start();
    }

    public void Stop()
    {
        stop = true;
        thread?.Join();
    }

    /// <summary>The lowest and median rate of any window, and the share of windows whose slowest bot ran below 30 frames a second.</summary>
    public string Summary()
    {
        if (windows.Count == 0) return "frame rates: no window";
        var slow = windows.Count(w => w.Min < 30);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame rates a bot ({windows.Count} windows of {every.TotalSeconds:F0} s): slowest bot of a window min {windows.Min(w => w.Min):F1}, " +
            $"median {Median(windows.Select(w => w.Min)):F1}; p10 median {Median(windows.Select(w => w.P10)):F1}; median bot {Median(windows.Select(w => w.P50)):F1}; " +
            $"{slow} windows had a bot below 30");
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        var bots = rooms.SelectMany(r => r.Bots).ToArray();
        // each engine's frame count read by reflection: the sampler must not wait on what it measures
        var counters = bots.Select(b => b.Client.Type("KaiteAtete.Platform.Time").GetProperty("frameCount")!).ToArray();
        int Frame(int i) => (int)counters[i].GetValue(null)!;
        var last = bots.Select((_, i) => Frame(i)).ToArray();
        var lastAt = clock.Elapsed.TotalSeconds;
        while (!stop)
        {
            var end = clock.Elapsed + every;
            while (!stop && clock.Elapsed < end) Thread.Sleep(100);
            if (stop) return;
            var now = clock.Elapsed.TotalSeconds;
            var frames = bots.Select((_, i) => Frame(i)).ToArray();
            var rates = new List<double>();
            for (var i = 0; i < bots.Length; i++)
            {
                var frame = frames[i];
                // only bots that played the whole window: a finished, killed or stalled one is not starved
                if (!bots[i].Finished && !bots[i].Stalled) rates.Add((frame - last[i]) / (now - lastAt));
                last[i] = frame;
            }
            lastAt = now;
            if (rates.Count == 0) continue;
            rates.Sort();
            var w = (now, rates[0], rates[rates.Count / 10], rates[rates.Count / 2], rates[^1], rates.Count);
            windows.Add(w);
            print(string.Create(CultureInfo.InvariantCulture,
                $"  fps at {now,4:F0} s: {w.Item6} bots, min {w.Item2:F1} p10 {w.Item3:F1} median {w.Item4:F1} max {w.Item5:F1}"));
        }
    }
}
