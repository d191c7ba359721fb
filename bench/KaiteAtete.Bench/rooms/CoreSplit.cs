using System.Diagnostics;
using System.Globalization;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// Splits this machine's cores between the defended side (server and players) and an attacker, the way
/// an attack from other machines would: the attacker's own busy loops then cost the players nothing, and
/// what the players feel is the server's doing. Children are started under taskset, so every thread of
/// theirs keeps to its share.
/// </summary>
internal static class CoreSplit
{
    /// <summary>The cores this process may use, as the kernel lists them.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static List<int> Allowed()
    {
        var mask = (ulong)(long)Process.GetCurrentProcess().ProcessorAffinity;
        var cores = new List<int>();
        for (var i = 0; i < 64; i++)
            if ((mask & (1UL << i)) != 0) cores.Add(i);
        return cores;
    }

    /// <summary>The attacker's cores (a quarter, at least two) and the rest; null when there are too few to split.</summary>
    public static (string Defended, string Attacker)? Plan()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var cores = Allowed();
        if (cores.Count < 6 || !File.Exists("/usr/bin/taskset")) return null;
        var attacker = Math.Max(2, cores.Count / 4);
        return (List(cores[..^attacker]), List(cores[^attacker..]));
    }

    private static string List(IEnumerable<int> cores) => string.Join(',', cores.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A start of <paramref name="file"/> that keeps it to <paramref name="cores"/> (or anywhere when null).</summary>
    public static ProcessStartInfo On(string? cores, string file)
    {
        if (cores is null) return new ProcessStartInfo(file) { UseShellExecute = false };
        var psi = new ProcessStartInfo("/usr/bin/taskset") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(cores);
        psi.ArgumentList.Add(file);
        return psi;
    }
}
