using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>The short buzz of every button press, as the player's "VIBRATION" setting allows.</summary>
public static class Vibration
{
    public const long ANDROID_SHORT = 40;

    public const string OFF_LOG = "off Vibration";

    /// <summary><paramref name="level"/> does not change the buzz.</summary>
    public static void Play(int level)
    {
        if (SettingsStore.GetInt(Defain.VIBRATION) == 0)
        {
            Debug.Log(OFF_LOG);
            return;
        }
        // looked up per call: hosts (and tests) install their own vibrator service
        PlatformServices.Vibrator.Vibrate(ANDROID_SHORT);
    }
}
