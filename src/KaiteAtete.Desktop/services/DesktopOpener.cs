using System.Diagnostics;
using KaiteAtete.Platform;
using Debug = KaiteAtete.Platform.Debug;

namespace KaiteAtete.Desktop.Services;

/// <summary>Hands addresses and files to the desktop's default application (xdg-open, open, or the shell on Windows).</summary>
internal static class DesktopOpener
{
    /// <summary>Opens a web address; anything but http(s) is refused, so game data can never launch a local program.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
        {
            Debug.LogWarning("OpenURL refused (not an http(s) address): " + url);
            return;
        }
        if (!Open(u.AbsoluteUri)) Debug.Log("OpenURL (no desktop opener): " + url);
    }

    /// <summary>Opens a file or address without a shell; false when no opener exists here.</summary>
    public static bool Open(string target)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(target) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(target);
                psi.RedirectStandardError = true;
                psi.RedirectStandardOutput = true;
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
