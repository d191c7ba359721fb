using KaiteAtete.Platform;
using KaiteAtete.Platform.Services;
using Raylib_cs;

namespace KaiteAtete.Desktop.Services;

/// <summary>Vibration on a desktop: a connected gamepad rumbles; otherwise the request is only logged.</summary>
internal sealed class DesktopVibrator : IVibrator
{
    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
            Raylib.SetGamepadVibration(0, 1f, 1f, milliseconds / 1000f);
        else
            Debug.Log($"vibrate {milliseconds} ms");
    }
}
