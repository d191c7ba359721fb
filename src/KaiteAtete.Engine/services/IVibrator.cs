namespace KaiteAtete.Platform.Services;

/// <summary>The device's vibrator; one without a motor ignores requests.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
}
