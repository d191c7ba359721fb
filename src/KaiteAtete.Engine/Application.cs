using System.Reflection;

namespace KaiteAtete.Platform;

/// <summary>Facts about the running app and the few things it asks of its host.</summary>
public static class Application
{
    /// <summary>The profile's own folder for settings, drawings and the embedded server's data.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "KaiteAtete");

    /// <summary>The app's version, "major.minor.patch".</summary>
    public static string version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    /// <summary>The platform name this build reports to the backend's version check.</summary>
    public static string platform { get; set; } = "Desktop";

    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>The mouse stands in for the finger (desktop); false on a touch device.</summary>
    public static bool usesMouse { get; set; } = true;

    /// <summary>Whether the network can be reached; the host answers.</summary>
    public static Func<NetworkReachability> Reachability { get; set; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability internetReachability => Reachability();

    /// <summary>Opens an address in the desktop's browser (or wherever the host sends it).</summary>
    public static Action<string> UrlOpener { get; set; } = url => Debug.Log("OpenURL: " + url);

    public static void OpenURL(string url) => UrlOpener(url);

    /// <summary>Set by <see cref="Quit"/>; hosts end their loop when they see it.</summary>
    public static bool quitRequested { get; private set; }

    public static event Action? Quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Debug.Log("Application.Quit");
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        quitRequested = false;
        Quitting = null;
    }
}
