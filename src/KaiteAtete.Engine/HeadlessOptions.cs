namespace KaiteAtete.Platform;

public sealed class HeadlessOptions
{
    /// <summary>The profile's data folder; null makes a fresh temp folder that is removed with the host.</summary>
    public string? DataPath { get; init; }

    /// <summary>Keep settings in memory only (no file).</summary>
    public bool InMemorySettings { get; init; }

    /// <summary>Window size the scenes see; the reference frame by default.</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>While a network request is outstanding, frames run no faster than real time (frame-counted time-outs stay honest).</summary>
    public bool PaceWhileNetworkPending { get; init; } = true;

    /// <summary>Run every frame at real-time speed (watching a bot play).</summary>
    public bool RealTime { get; init; }

    /// <summary>Where log lines go; null keeps them in <see cref="HeadlessHost.Log"/> only.</summary>
    public Action<string>? LogSink { get; init; }
}
