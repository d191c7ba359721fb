namespace KaiteAtete.Platform.Services;

/// <summary>A desktop has no vibrator: requests are counted (tests) and otherwise ignored.</summary>
public sealed class LoggingVibrator : IVibrator
{
    public List<long> Requests { get; } = new();

    public void Vibrate(long milliseconds) => Requests.Add(milliseconds);
}
