using System.Diagnostics;

namespace KaiteAtete.Desktop.Typeface;

/// <summary>Finds the font files to draw with: the fetched pair first, else a Japanese font of the system.</summary>
public static class FontLocator
{
    public const string MissingMessage =
        "No Japanese font found. Build with npm installed (the build fetches M PLUS Rounded 1c and Noto Sans JP), " +
        "or install a system Japanese font, for example: apt-get install fonts-noto-cjk";

    // common places of Japanese system fonts when fontconfig cannot be asked
    private static readonly string[] SystemCandidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/truetype/takao-gothic/TakaoPGothic.ttf",
        "/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc",
        @"C:\Windows\Fonts\meiryob.ttc",
        @"C:\Windows\Fonts\YuGothB.ttc",
        @"C:\Windows\Fonts\msgothic.ttc",
    ];

    /// <summary>The primary face and the fallback (either may be a system font); empty when none exists.</summary>
    public static IReadOnlyList<string> Locate(string baseDir)
    {
        var found = new List<string>();
        foreach (var pin in FontPin.All)
            if (FindFetched(baseDir, pin.FileName) is { } f) found.Add(f);
        if (found.Count == FontPin.All.Count) return found;
        // a missing face (or both) is made up by the system's Japanese font, last in line
        if ((AskFontconfig() ?? SystemCandidates.FirstOrDefault(File.Exists)) is { } sys) found.Add(sys);
        return found;
    }

    private static string? FindFetched(string baseDir, string fileName)
    {
        var beside = Path.Combine(baseDir, "fonts", fileName);
        if (File.Exists(beside)) return beside;
        // test and bench outputs inside the repository share the build's cache
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var cached = Path.Combine(dir.FullName, ".fonts-cache", "ttf", fileName);
            if (File.Exists(cached)) return cached;
        }
        return null;
    }

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", ":lang=ja:weight=bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            // fontconfig answers with some font even when no Japanese one exists; only trust CJK families
            return File.Exists(path) && LooksJapanese(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static bool LooksJapanese(string path)
    {
        var n = Path.GetFileName(path).ToLowerInvariant();
        return n.Contains("cjk") || n.Contains("jp") || n.Contains("japan") || n.Contains("gothic") || n.Contains("ipa") ||
               n.Contains("takao") || n.Contains("mplus") || n.Contains("noto sans jp");
    }
}
