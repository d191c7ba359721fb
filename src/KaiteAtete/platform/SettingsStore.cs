using System.Text.Json;
using System.Text.Json.Nodes;

namespace KaiteAtete.Platform;

/// <summary>
/// The persistent key-value store of integers and strings: one file per profile. An absent integer reads 0 and an
/// absent string "". Every write replaces the file atomically (a flushed temp file renamed over it), so killing
/// the process at any moment leaves either the old or the new file, never a torn one. A file that cannot be read
/// is moved aside and the store starts empty. The file is readable by its owner only.
/// </summary>
public static class SettingsStore
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    private static string? path;

    /// <summary>The file in use, or null for a store kept in memory only.</summary>
    public static string? FilePath { get { lock (Gate) return path; } }

    /// <summary>Opens (or creates) the store in a file; what was there is loaded.</summary>
    public static void Open(string file)
    {
        lock (Gate)
        {
            path = file;
            Ints.Clear();
            Strings.Clear();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
            TryDeleteLeftoverTemp(file);
            if (!File.Exists(file)) return;
            try
            {
                Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                Ints.Clear();
                Strings.Clear();
                var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                try { File.Move(file, aside, overwrite: true); } catch (IOException) { }
                Debug.LogWarning($"settings file {file} could not be read ({e.GetType().Name}: {e.Message}); moved to {aside}, starting empty");
            }
        }
    }

    /// <summary>Keeps values in memory only (tests).</summary>
    public static void OpenInMemory()
    {
        lock (Gate)
        {
            path = null;
            Ints.Clear();
            Strings.Clear();
        }
    }

    public static int GetInt(string key) { lock (Gate) return Ints.TryGetValue(key, out var v) ? v : 0; }

    public static string GetString(string key) { lock (Gate) return Strings.TryGetValue(key, out var v) ? v : ""; }

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            if (Ints.TryGetValue(key, out var old) && old == value) return;
            Ints[key] = value;
            Save();
        }
    }

    public static void SetString(string key, string value)
    {
        value ??= "";
        lock (Gate)
        {
            if (Strings.TryGetValue(key, out var old) && old == value) return;
            Strings[key] = value;
            Save();
        }
    }

    private static void Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("settings root is not an object");
        if (root["ints"] is JsonObject ints)
            foreach (var (k, v) in ints) Ints[k] = v!.GetValue<int>();
        if (root["strings"] is JsonObject strings)
            foreach (var (k, v) in strings) Strings[k] = v!.GetValue<string>();
    }

    private static void Save()
    {
        if (path == null) return;
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
        var temp = path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the value stays in memory for this run; the previous file is untouched
            Debug.LogError($"settings could not be saved to {path}: {e.Message}");
        }
    }

    private static void TryDeleteLeftoverTemp(string file)
    {
        try { File.Delete(file + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
