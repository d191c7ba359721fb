using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;

namespace KaiteAtete.Desktop.Typeface;

/// <summary>
/// Build-time step: brings the pinned fonts into a cache folder with <c>npm pack</c>, checks both the archive
/// and the extracted file against their pinned sha256, keeps only the .ttf and copies it to the output.
/// A file that fails its checksum is never used or kept.
/// </summary>
public static class FontFetcher
{
    /// <summary>Fetches every pin; returns the messages to print. Never throws for a missing npm or network.</summary>
    public static IReadOnlyList<string> Fetch(string cacheDir, string? outDir, Func<string, string, bool>? npmPack = null,
                                              IReadOnlyList<FontPin>? pins = null)
    {
        npmPack ??= RunNpmPack;
        var notes = new List<string>();
        var ttfDir = Path.Combine(cacheDir, "ttf");
        Directory.CreateDirectory(ttfDir);
        foreach (var pin in pins ?? FontPin.All)
        {
            var ttf = Path.Combine(ttfDir, pin.FileName);
            if (!FileMatches(ttf, pin.FileSha256))
            {
                if (File.Exists(ttf)) File.Delete(ttf);
                var note = FetchOne(pin, cacheDir, ttf, npmPack);
                if (note != null) { notes.Add(note); continue; }
            }
            if (outDir != null)
            {
                Directory.CreateDirectory(outDir);
                var target = Path.Combine(outDir, pin.FileName);
                if (!FileMatches(target, pin.FileSha256)) File.Copy(ttf, target, overwrite: true);
            }
        }
        return notes;
    }

    private static string? FetchOne(FontPin pin, string cacheDir, string ttf, Func<string, string, bool> npmPack)
    {
        var work = Path.Combine(cacheDir, "pack-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        try
        {
            if (!npmPack(pin.Package, work))
                return $"fonts: could not run 'npm pack {pin.Package}' (is npm installed and the registry reachable?); the game will look for a system Japanese font";
            var archive = Directory.GetFiles(work, "*.tgz").FirstOrDefault();
            if (archive == null) return $"fonts: npm pack of {pin.Package} produced no archive";
            if (!FileMatches(archive, pin.ArchiveSha256))
                return $"fonts: {Path.GetFileName(archive)} does not match its pinned sha256; not used";
            var temp = ttf + ".part";
            if (!ExtractEntry(archive, pin.EntryPath, temp))
                return $"fonts: {pin.EntryPath} is missing from {Path.GetFileName(archive)}";
            if (!FileMatches(temp, pin.FileSha256))
            {
                File.Delete(temp);
                return $"fonts: {pin.FileName} does not match its pinned sha256; not used";
            }
            File.Move(temp, ttf, overwrite: true);
            return null;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>True when the file exists and its sha256 is the expected one (hex, any case).</summary>
    public static bool FileMatches(string path, string expectedSha256)
    {
        if (!File.Exists(path)) return false;
        using var s = File.OpenRead(path);
        return string.Equals(Convert.ToHexString(SHA256.HashData(s)), expectedSha256, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Copies one entry of a .tgz to <paramref name="destination"/>; false when the archive lacks it.</summary>
    public static bool ExtractEntry(string tgz, string entryPath, string destination)
    {
        using var file = File.OpenRead(tgz);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            if (entry.Name != entryPath || entry.DataStream == null) continue;
            using var output = File.Create(destination);
            entry.DataStream.CopyTo(output);
            return true;
        }
        return false;
    }

    private static bool RunNpmPack(string package, string workDir)
    {
        try
        {
            var psi = new ProcessStartInfo("npm", ["pack", package, "--silent", "--pack-destination", workDir])
            {
                WorkingDirectory = workDir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(4))) { p.Kill(entireProcessTree: true); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
