using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Platform;

namespace KaiteAtete.Bench.Platform;

/// <summary>What one settings write costs on the main loop: a full store (every key, 99 block slots) written, flushed, renamed and its folder flushed.</summary>
internal static class SettingsStoreBench
{
    [Bench("settings-write", "[N] [FOLDER]: milliseconds per settings write with a full store (median, p99, max of N writes, default 300, in a scratch folder under FOLDER or the temp folder); goal: a write fits in a frame (16 ms) on local disk")]
    public static int Run(string[] args)
    {
        var n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var dir = args.Length > 1 ? Directory.CreateDirectory(Path.Combine(args[1], "kaite-settings-bench-" + Environment.ProcessId)).FullName : Directory.CreateTempSubdirectory("kaite-settings-bench-").FullName;
        try
        {
            SettingsStore.Open(Path.Combine(dir, "settings.json"));
            for (var slot = 0; slot < 99; slot++) SettingsStore.SetString("BLOCK_USER" + slot, "AbCdEfGhIjKlMnOp,ねこ太郎");
            foreach (var key in new[] { "IS_PLAYED", "LAST_UPDATE_POINT", "MONTH_POINT", "TOTAL_POINT", "VIBRATION", "SOUND", "APP_RV_COUNTER", "SEND_SCORE_COUNT", "LAST_SEND_TOTAL_SCORE" })
                SettingsStore.SetInt(key, 1);
            var times = new double[n];
            for (var i = 0; i < n; i++)
            {
                var sw = Stopwatch.StartNew();
                SettingsStore.SetInt("TOTAL_POINT", i + 2);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n} writes of {new FileInfo(Path.Combine(dir, "settings.json")).Length} bytes: median {times[n / 2]:F2} ms, p99 {times[(int)(n * 0.99)]:F2} ms, max {times[^1]:F2} ms; problem {SettingsStore.Problem}"));
            return 0;
        }
        finally
        {
            SettingsStore.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }
}
