namespace KaiteAtete.Platform;

/// <summary>
/// The engine's log. Lines go to the host's sink (console, file) and, while a test listens, to it too.
/// <see cref="Log"/> is the game's own diagnostics: a host may keep them off its console (<see cref="Verbose"/>);
/// <see cref="LogNotice"/> is for what a player or developer running the game needs to see, and warnings and
/// errors always reach the sink.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static List<string>? captured;

    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Keeps every line from now on, for tests that check a log line.</summary>
    public static void StartCapture() { lock (Gate) captured = new List<string>(); }

    public static IReadOnlyList<string> Captured { get { lock (Gate) return captured?.ToArray() ?? []; } }

    public static void StopCapture() { lock (Gate) captured = null; }

    /// <summary>Whether diagnostic lines reach the sink; captured lines keep them either way.</summary>
    public static bool Verbose { get; set; } = true;

    public static void Log(object? message) => Write(message?.ToString() ?? "null", diagnostic: true);

    public static void LogNotice(object? message) => Write(message?.ToString() ?? "null", diagnostic: false);

    public static void LogWarning(object? message) => Write("[warn] " + message, diagnostic: false);

    public static void LogError(object? message) => Write("[error] " + message, diagnostic: false);

    private static void Write(string line, bool diagnostic)
    {
        lock (Gate) captured?.Add(line);
        if (!diagnostic || Verbose) Sink(line);
    }
}
