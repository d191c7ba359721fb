using System.Diagnostics;
using System.Net.Sockets;

namespace KaiteAtete.Desktop.Tests.E2e;

/// <summary>
/// Four players on one machine, each in a window of their own, from their first start through a friend room and a
/// four-turn game with random topics. Guessers learn the topic the way a friend on the sofa would: from what the
/// writer's window shows. With <c>KAITE_E2E_SHOTS</c> set to a folder it also saves screenshots at fixed moments.
/// </summary>
internal sealed class FourWindowGame : IDisposable
{
    public const string PASSWORD = "ねこまつり";
    public const int TURNS = 4;
    public static readonly string[] Names = ["はるか", "そら", "ゆうと", "みさき"];

    private readonly string display;
    private readonly string? shots = Environment.GetEnvironmentVariable("KAITE_E2E_SHOTS");
    private Process? server;

    public string Work { get; } = Path.Combine(Path.GetTempPath(), "kaite-e2e-" + Guid.NewGuid().ToString("N")[..10]);
    public string ServerUrl { get; } = $"http://127.0.0.1:{FreePort()}";
    public List<DrivenWindow> Windows { get; } = [];

    /// <summary>Points each player should have, by name.</summary>
    public Dictionary<string, int> Expected { get; } = [];

    public FourWindowGame(string display)
    {
        this.display = display;
        Directory.CreateDirectory(Work);
    }

    private string DataHome => Path.Combine(Work, "data");

    public void Shot(DrivenWindow w, string name)
    {
        if (shots == null) return;
        Directory.CreateDirectory(shots);
        w.Do("screenshot " + Path.GetFullPath(Path.Combine(shots, name + ".png")));
    }

    /// <summary>The server on its own, as players' machines would meet it.</summary>
    public void StartServerAlone()
    {
        var dll = Path.Combine(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, "KaiteAtete.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[dll, "--urls", ServerUrl, "--data-dir", Path.Combine(Work, "server")]) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try { if (http.GetAsync(ServerUrl + "/health").Result.IsSuccessStatusCode) return; }
            catch (AggregateException) { }
            if (server.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("the server did not become healthy");
            Thread.Sleep(200);
        }
    }

    public (int cpuMs, long rssBytes)? ServerUsage()
    {
        if (server == null || server.HasExited) return null;
        server.Refresh();
        return ((int)server.TotalProcessorTime.TotalMilliseconds, server.WorkingSet64);
    }

    /// <summary>Starts the four windows (the first alone, so that it can start the embedded server) and registers each player.</summary>
    public void StartAndRegister()
    {
        for (var i = 0; i < 4; i++)
        {
            var w = DrivenWindow.Start(display, DataHome, Work, "player" + (i + 1), ServerUrl);
            Windows.Add(w);
            if (i == 0) w.Do(TimeSpan.FromSeconds(120), "wait-scene 01_Title 60", "wait-shown KiyakuFrameAgreeBtn 60", "wait 0.5");
        }
        Parallel.ForEach(Windows, w =>
        {
            var name = Names[Windows.IndexOf(w)];
            w.Do(TimeSpan.FromSeconds(120), "wait-scene 01_Title 60", "wait-shown KiyakuFrameAgreeBtn 60", "wait 0.5",
                "tap KiyakuFrameAgreeBtn", "wait-shown PlayerNameField", "wait 0.5", "tap PlayerNameField", "type " + name,
                "tap PlayerNameInputFrameOkBtn");
            w.WaitFor(s => !s.Shown("PlayerNameField") && !s.Shown("Loading") && s.Shown("OekakiBtn"), "the title after registering");
        });
        foreach (var n in Names) Expected[n] = 0;
        Shot(Windows[0], "e2e-title");
    }

    /// <summary>The first player makes a four-turn password room; the others join it by the password; the full room starts by itself.</summary>
    public void MeetInPasswordRoom()
    {
        Windows[0].Do(["tap OekakiBtn", "wait-scene 02_SelectMode", .. Ready, "tap FriendCreateRoomBtn", "wait-scene 10_CreateRoom", .. Ready,
            "tap TurnSelectLeftBtn", "tap AikotobaBoxField", "type " + PASSWORD, "tap CreateBtn", "wait-scene 03_JoinRoom"]);
        foreach (var w in Windows.Skip(1)) JoinByPassword(w);
        Windows[1].WaitFor(s => Enumerable.Range(1, 4).Select(i => s.Text($"PlayerNode{i}Name")).Order().SequenceEqual(Names.Order()),
            "the four players in the waiting room");
        Shot(Windows[1], "e2e-waiting-room-full");
        Parallel.ForEach(Windows, w => w.Do("wait-scene 04_Game 60"));
    }

    /// <summary>A scene just loaded may still be connecting under its loading overlay, which takes the taps.</summary>
    public static readonly string[] Ready = ["wait 0.1", "wait-hidden Loading"];

    public static void JoinByPassword(DrivenWindow w) =>
        w.Do(["tap OekakiBtn", "wait-scene 02_SelectMode", .. Ready, "tap FriendJoinRoomBtn", "wait-shown WindowFieldField", "wait 0.4",
            "tap WindowFieldField", "type " + PASSWORD, "tap WindowJoinBtn", "wait-scene 03_JoinRoom"]);

    /// <summary>Waits until turn <paramref name="turn"/> is being drawn; returns the writer, the topic and the guessers.</summary>
    public (DrivenWindow writer, string topic, List<DrivenWindow> guessers) TurnStarted(IReadOnlyList<DrivenWindow> players, int turn, double seconds = 60)
    {
        var chip = $"{turn}/{TURNS}ターン";
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var w in players)
            {
                var s = w.Do("wait 0.05");
                // drawing has begun once the timer runs
                if (s.Text("CanvasTurnText") == chip && s.Text("WriterTextSet/Title") is { Length: > 0 } topic &&
                    int.TryParse(s.Text("TimerText"), out var left) && left < 90)
                {
                    if (s.Text("WriterPlayerName") != Name(w))
                        throw new InvalidOperationException($"{Name(w)} shows the topic, but the writer shown is {s.Text("WriterPlayerName")}");
                    Log.Add($"turn {turn}: {Name(w)} draws {topic}");
                    return (w, topic, players.Where(p => p != w).ToList());
                }
            }
            if (DateTime.UtcNow > until) throw new TimeoutException($"turn {turn} did not start within {seconds} s");
        }
    }

    public static void Draw(DrivenWindow writer) =>
        writer.Do("drag 300 700 800 900 12", "drag 300 1000 700 1250 12", "drag 540 600 560 1300 12");

    /// <summary>The writer opens guessing; each guesser waits until the answer bar is there.</summary>
    public static void OpenGuessing(DrivenWindow writer, IEnumerable<DrivenWindow> guessers)
    {
        writer.Do("tap DekitaBtn");
        foreach (var g in guessers) g.WaitFor(s => s.Shown("InputField") && !s.Shown("WaitAnswerMsg"), "the answer bar");
    }

    /// <summary>Every window at once waits for the condition (a banner or a bubble lasts under two seconds); their states then.</summary>
    public static ScreenState[] AllSee(IReadOnlyList<DrivenWindow> windows, Func<ScreenState, bool> condition, string what)
    {
        var states = new ScreenState[windows.Count];
        Parallel.For(0, windows.Count, new ParallelOptions { MaxDegreeOfParallelism = windows.Count }, i => states[i] = windows[i].WaitFor(condition, what));
        return states;
    }

    public static ScreenState Guess(DrivenWindow g, string text) => g.Do("tap InputField", "type " + text, "key Enter");

    /// <summary>Every window shows every player's points as expected.</summary>
    public void WaitForPoints(IEnumerable<DrivenWindow> players)
    {
        foreach (var w in players)
            w.WaitFor(s => Expected.All(e => !s.CardPoints().ContainsKey(e.Key) || s.CardPoints()[e.Key] == e.Value + "P")
                && s.CardPoints().Count > 0, "points " + string.Join(", ", Expected.Select(e => $"{e.Key} {e.Value}P")));
    }

    /// <summary>What happened, for a failure's message.</summary>
    public List<string> Log { get; } = [];

    public void Scored(DrivenWindow writer, DrivenWindow guesser)
    {
        Log.Add($"{Name(guesser)} guessed {Name(writer)}'s drawing");
        Expected[Name(writer)] += 100;
        Expected[Name(guesser)] += 100;
    }

    /// <summary>The result screen's cards: each player's name with the points of the game.</summary>
    public static Dictionary<string, string> ResultPoints(ScreenState s)
    {
        var d = new Dictionary<string, string>();
        for (var i = 0; i < 4; i++)
            if (s.Text($"PlayerResultNode{i}Name") is { } name) d[name] = s.Text($"PlayerResultNode{i}GetPoint") ?? "";
        return d;
    }

    public string Name(DrivenWindow w) => Names[Windows.IndexOf(w)];

    public static int FreePort()
    {
        using var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // KAITE_E2E_LOGS: a folder to keep each window's console in
        if (Environment.GetEnvironmentVariable("KAITE_E2E_LOGS") is { Length: > 0 } logs)
        {
            Directory.CreateDirectory(logs);
            foreach (var w in Windows) File.WriteAllText(Path.Combine(logs, w.Profile + ".log"), w.Output);
        }
        foreach (var w in Windows) w.Dispose();
        if (server is { HasExited: false })
        {
            try { server.Kill(entireProcessTree: true); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
        server?.Dispose();
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
