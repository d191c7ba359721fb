using KaiteAtete.Desktop.Scripting;

namespace KaiteAtete.Desktop;

/// <summary>What a window run is asked to do.</summary>
public sealed record DesktopHostOptions
{
    public required string FirstScene { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public IReadOnlyList<ScriptCommand>? Script { get; init; }
    public string? Screenshot { get; init; }
    public float? ExitAfter { get; init; }
    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Shown after the game's name in the window title, so that copies with other profiles tell apart.</summary>
    public string? Profile { get; init; }

    /// <summary>Open the sound device (off for tests that only look).</summary>
    public bool Audio { get; init; } = true;
}
