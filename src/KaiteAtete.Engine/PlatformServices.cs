using KaiteAtete.Platform.Services;

namespace KaiteAtete.Platform;

/// <summary>The platform services behind their interfaces. Hosts install their own; the defaults are the headless stand-ins.</summary>
public static class PlatformServices
{
    public static IAudioDevice Audio { get; set; } = new RecordingAudioDevice();

    public static IVibrator Vibrator { get; set; } = new LoggingVibrator();

    public static IShareService Share { get; set; } = new LoggingShareService();

    public static IStoreReview StoreReview { get; set; } = new UnavailableStoreReview();

    /// <summary>Null where the host cannot read its screen; capture then falls back to the painted surface.</summary>
    public static IScreenCapture? ScreenCapture { get; set; }

    /// <summary>Null where no font is at hand; pictures the game writes then carry no text.</summary>
    public static ITextRasterizer? TextRasterizer { get; set; }

    internal static void ResetToHeadless()
    {
        Audio = new RecordingAudioDevice();
        Vibrator = new LoggingVibrator();
        Share = new LoggingShareService();
        StoreReview = new UnavailableStoreReview();
        ScreenCapture = null;
        TextRasterizer = null;
    }
}
