namespace KaiteAtete.Platform;

/// <summary>The engine's log. Lines go to the host's sink (console, file) and, while a test listens, to it too.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static List<string>? captured;

    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Keeps every line from now on, for tests that check a log line.</summary>
    public static void StartCapture() { lock (Gate) captured = new List<string>(); }

    public static IReadOnlyList<string> Captured { get { lock (Gate) return captured?.ToArray() ?? []; } }

    public static void StopCapture() { lock (Gate) captured = null; }

    public static void Log(object? message) => Write(message?.ToString() ?? "null");

    public static void LogWarning(object? message) => Write("[warn] " + message);

    public static void LogError(object? message) => Write("[error] " + message);

    private static void Write(string line)
    {
        lock (Gate) captured?.Add(line);
        Sink(line);
    }
}
