using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Players;

namespace KaiteAtete.Bench.Bots;

/// <summary>
/// What a headless player costs in memory, two ways: an engine per player in its own load context inside one process
/// (the bots' way), and a process per player with the game in its default context. Each player has the game scene
/// up with a drawing on its canvas. Memory is the proportional set size (shared pages split among their users).
/// </summary>
internal static class BotMemoryBench
{
    private const string CHILD = "--child";

    [Bench("bot-memory", "memory per headless player: one load context each in one process vs one process each; --players 40")]
    public static int Run(string[] args)
    {
        if (args.Contains(CHILD)) return Child();
        var n = 40;
        var i = Array.IndexOf(args, "--players");
        if (i >= 0 && i + 1 < args.Length) n = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 400);

        var self = Environment.ProcessId;
        var before = Pss(self);
        var clients = new List<IsolatedClient>();
        for (var k = 0; k < n; k++)
        {
            var c = new IsolatedClient();
            InGame((object)c.Host, new Func<string, Type>(c.Type));
            clients.Add(c);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var contexts = (Pss(self) - before) / n;
        Console.WriteLine($"bot-memory: {n} players, each with the game scene and a drawing");
        Console.WriteLine($"  a load context each, one process: {contexts / 1024.0:F1} MB a player (above the process's own {before / 1024.0:F0} MB)");
        foreach (var c in clients) c.Dispose();

        var children = new List<Process>();
        try
        {
            for (var k = 0; k < n; k++)
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
                if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(BotMemoryBench).Assembly.Location);
                psi.ArgumentList.Add("bot-memory");
                psi.ArgumentList.Add(CHILD);
                var p = Process.Start(psi) ?? throw new InvalidOperationException("a player process did not start");
                children.Add(p);
            }
            foreach (var p in children)
                if (p.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("a player process failed");
            var total = children.Sum(p => Pss(p.Id));
            Console.WriteLine($"  a process each: {total / n / 1024.0:F1} MB a player");
        }
        finally
        {
            foreach (var p in children)
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(10_000)) p.Kill();
                p.Dispose();
            }
        }
        return 0;
    }

    private static readonly string GSM = typeof(KaiteAtete.Game.GameSceneManager).FullName!;

    /// <summary>The game scene with two players and a drawn stroke, on a host of whichever context <paramref name="type"/> resolves in.</summary>
    private static void InGame(dynamic host, Func<string, Type> type)
    {
        var gsmType = type(GSM);
        var handed = type(typeof(HandOver).FullName!);
        handed.GetField(nameof(HandOver.odais))!.SetValue(null, new[] { "ねこ", "いぬ", "りんご", "すいか", "ぱんだ" });
        handed.GetField(nameof(HandOver._playerInfo))!.SetValue(null, new[] { ",わたし,0,1,,0,0", "other,あいて,1,2,,0,0" });
        host.LoadScene("04_Game");
        object go = host.Find("GameSceneManager");
        dynamic gsm = go.GetType().GetMethod("GetComponent", Type.EmptyTypes)!.MakeGenericMethod(gsmType).Invoke(go, null)!;
        for (var k = 0; k < 1200 && (int)gsm.phase != 2; k++) host.Step();
        gsm.StopAllCoroutines();
        gsm.isWriter = true;
        gsm.phase = 3;
        host.DragPath(new List<Vector2> { new(-300, -200), new(-150, 100), new(0, 250), new(200, 40), new(320, -260) });
        host.Step(60);
    }

    private static int Child()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        host.StartGame();
        InGame(host, name => typeof(HeadlessHost).Assembly.GetType(name, throwOnError: true)!);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine("ready");
        Console.In.ReadToEnd();
        return 0;
    }

    /// <summary>A process's proportional set size in KB, from the kernel.</summary>
    private static long Pss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
