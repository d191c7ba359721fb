using System.Globalization;
using System.Text;
using System.Text.Json;

namespace KaiteAtete.Platform;

/// <summary>
/// The persistent key-value store of integers and strings: one file per profile. An absent integer reads 0 and an
/// absent string "". Every write replaces the file atomically (a flushed temp file renamed over it, then the folder
/// flushed), so killing the process or cutting the power at any moment leaves either the old or the new file.
/// The file is readable by its owner only.
///
/// What the store cannot use it keeps out of the way without losing the rest: an entry of the wrong kind is dropped
/// with a log line; a file that does not parse is moved aside and what can still be read of it, entry by entry, is
/// kept (the player is told once); a file it cannot read, or a path that is no regular file, is left alone and
/// nothing is written over it this run. A write that fails is tried again (making the folder again when it vanished) and
/// the player is told once through <see cref="NoticeRaised"/> / <see cref="TakeNotice"/>.
/// </summary>
public static partial class SettingsStore
{
    private const int WriteAttempts = 3;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    private static string? path;
    private static bool readBlocked;
    private static bool writeFailing;
    private static SettingsStoreProblem pendingNotice;

    /// <summary>The file in use, or null for a store kept in memory only.</summary>
    public static string? FilePath { get { lock (Gate) return path; } }

    /// <summary>What keeps the store from persisting right now; <see cref="SettingsStoreProblem.None"/> when all is well.</summary>
    public static SettingsStoreProblem Problem
    {
        get
        {
            lock (Gate)
                return readBlocked ? SettingsStoreProblem.CannotRead : writeFailing ? SettingsStoreProblem.CannotWrite : SettingsStoreProblem.None;
        }
    }

    /// <summary>Raised once when a problem starts (on the thread that met it: the main loop, or the opener).</summary>
    public static event Action<SettingsStoreProblem>? NoticeRaised;

    /// <summary>The problem the player has not been told about yet, once; None afterwards until a new one starts.</summary>
    public static SettingsStoreProblem TakeNotice()
    {
        lock (Gate)
        {
            var p = pendingNotice;
            pendingNotice = SettingsStoreProblem.None;
            return p;
        }
    }

    /// <summary>Opens (or creates) the store in a file; what was there is loaded.</summary>
    public static void Open(string file)
    {
        SettingsStoreProblem raised;
        lock (Gate)
        {
            Reset(file);
            LoadLocked(file);
            raised = pendingNotice;
        }
        if (raised != SettingsStoreProblem.None) NoticeRaised?.Invoke(raised);
    }

    /// <summary>Keeps values in memory only (tests).</summary>
    public static void OpenInMemory()
    {
        lock (Gate) Reset(null);
    }

    public static int GetInt(string key) { lock (Gate) return Ints.TryGetValue(key, out var v) ? v : 0; }

    public static string GetString(string key) { lock (Gate) return Strings.TryGetValue(key, out var v) ? v : ""; }

    public static void SetInt(string key, int value)
    {
        SettingsStoreProblem raised;
        lock (Gate)
        {
            if (Ints.TryGetValue(key, out var old) && old == value && !writeFailing) return;
            Ints[key] = value;
            raised = SaveLocked();
        }
        if (raised != SettingsStoreProblem.None) NoticeRaised?.Invoke(raised);
    }

    /// <summary>Writes the values once more when the last write failed; hosts call it as the app ends.</summary>
    public static void Flush()
    {
        SettingsStoreProblem raised;
        lock (Gate)
        {
            if (!writeFailing) return;
            raised = SaveLocked();
        }
        if (raised != SettingsStoreProblem.None) NoticeRaised?.Invoke(raised);
    }

    public static void SetString(string key, string value)
    {
        value ??= "";
        SettingsStoreProblem raised;
        lock (Gate)
        {
            if (Strings.TryGetValue(key, out var old) && old == value && !writeFailing) return;
            Strings[key] = value;
            raised = SaveLocked();
        }
        if (raised != SettingsStoreProblem.None) NoticeRaised?.Invoke(raised);
    }

    private static void Reset(string? file)
    {
        path = file;
        readBlocked = false;
        writeFailing = false;
        pendingNotice = SettingsStoreProblem.None;
        Ints.Clear();
        Strings.Clear();
    }

    private static void LoadLocked(string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading may still work; the first write reports what is wrong.
            Debug.LogWarning($"settings folder for {file} could not be made: {e.Message}");
        }
        TryDeleteLeftoverTemp(file);

        byte[] bytes;
        try
        {
            if (!Path.Exists(file)) return;
            // A pipe, socket or device at the path would block the read (or never end): not ours, left alone.
            if (FileKind.Of(file) is { } kind && kind != FileKind.Regular)
                throw new IOException($"it is not a regular file ({kind})");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Most likely the player's own settings behind wrong permissions: moving or overwriting them would lose
            // the session token for good. Run on defaults in memory and leave the file exactly as it is.
            readBlocked = true;
            pendingNotice = SettingsStoreProblem.CannotRead;
            Debug.LogError($"settings file {file} could not be read ({e.GetType().Name}: {e.Message}); left untouched, running on defaults without saving");
            return;
        }

        // several editors put a byte-order mark in front of UTF-8 text
        var text = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
        try
        {
            Parse(text, file);
        }
        catch (JsonException e)
        {
            Ints.Clear();
            Strings.Clear();
            var salvaged = Salvage(text);
            var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(file, aside, overwrite: true); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                // the original is never written over before a copy of it is kept
                readBlocked = true;
                pendingNotice = SettingsStoreProblem.CannotRead;
                Debug.LogError($"settings file {file} is damaged and could not be moved aside ({me.Message}); left untouched, {salvaged} entries read, running without saving");
                return;
            }
            Debug.LogWarning($"settings file {file} is damaged ({e.Message}); moved to {aside}, kept {salvaged} readable entr{(salvaged == 1 ? "y" : "ies")}, the rest reset");
            // what could be read is written out at once, so the next start reads it from a sound file
            SaveLocked();
            if (!writeFailing) pendingNotice = SettingsStoreProblem.Repaired;
        }
    }

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // One entry as the store writes it: a quoted key, a colon, then a whole integer or a quoted text.
    [System.Text.RegularExpressions.GeneratedRegex("\"((?:[^\"\\\\\\x00-\\x1f]|\\\\.)*)\"\\s*:\\s*(?:(\\{)|(-?[0-9]+)(?![0-9.eE])|\"((?:[^\"\\\\\\x00-\\x1f]|\\\\.)*)\")", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex EntryPattern();

    /// <summary>
    /// Reads what it can from a file that does not parse, entry by entry: a key followed by an integer inside
    /// "ints", or by a text inside "strings". Anything torn or mangled around them is skipped.
    /// </summary>
    private static int Salvage(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes); // a bad byte becomes U+FFFD and spoils only its own entry
        string? section = null;
        var kept = 0;
        foreach (System.Text.RegularExpressions.Match m in EntryPattern().Matches(text))
        {
            if (Unescape(m.Groups[1].Value) is not { } key) continue;
            if (m.Groups[2].Success)
            {
                section = key is "ints" or "strings" ? key : null;
                continue;
            }
            if (m.Groups[3].Success && section == "ints"
                && int.TryParse(m.Groups[3].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                Ints[key] = i;
                kept++;
            }
            else if (m.Groups[4].Success && section == "strings" && Unescape(m.Groups[4].Value) is { } value)
            {
                Strings[key] = value;
                kept++;
            }
        }
        return kept;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The text of a quoted JSON string, or null when it holds a bad escape or a lone surrogate.</summary>
    private static string? Unescape(string quoted)
    {
        if (quoted.IndexOf('\\') < 0) return quoted;
        try
        {
            var text = JsonSerializer.Deserialize<string>("\"" + quoted + "\"");
            if (text is not null) StrictUtf8.GetByteCount(text);
            return text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    /// <summary>Takes every entry of the right kind; throws <see cref="JsonException"/> only when the file is not a JSON object at all.</summary>
    private static void Parse(byte[] bytes, string file)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new JsonException("the file is not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes, ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the top level is {root.ValueKind}, not an object");
        var dropped = new List<string>();
        foreach (var section in root.EnumerateObject())
        {
            var isInts = section.NameEquals("ints");
            if (!isInts && !section.NameEquals("strings")) { dropped.Add(section.Name); continue; }
            if (section.Value.ValueKind != JsonValueKind.Object) { dropped.Add(section.Name); continue; }
            foreach (var entry in section.Value.EnumerateObject())
            {
                try
                {
                    // Duplicate keys: the last one wins, as it would for any JSON reader that keeps one.
                    if (isInts && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i))
                        Ints[entry.Name] = i;
                    else if (!isInts && entry.Value.ValueKind == JsonValueKind.String)
                        Strings[entry.Name] = entry.Value.GetString()!;
                    else
                        dropped.Add(section.Name + "." + entry.Name);
                }
                catch (InvalidOperationException)
                {
                    // an escaped lone surrogate in a key or a value: no text the game could have written
                    dropped.Add(section.Name + ".(unreadable text)");
                }
            }
        }
        if (dropped.Count > 0)
            Debug.LogWarning($"settings file {file}: dropped {dropped.Count} entr{(dropped.Count == 1 ? "y" : "ies")} of the wrong kind ({string.Join(", ", dropped.Take(10))}); kept the rest");
    }

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(SafeText(k), v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(SafeText(k), SafeText(v));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // JSON text is UTF-8; a lone surrogate has no UTF-8 form, so it is stored as U+FFFD rather than failing the write.
    private static string SafeText(string s)
    {
        foreach (var c in s)
            if (char.IsSurrogate(c))
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
        return s;
    }

    /// <summary>Writes the file; returns the problem to announce when this write starts one.</summary>
    private static SettingsStoreProblem SaveLocked()
    {
        if (path == null || readBlocked) return SettingsStoreProblem.None;
        var bytes = Serialize();
        Exception? last = null;
        for (var attempt = 1; attempt <= WriteAttempts; attempt++)
        {
            try
            {
                WriteFile(path, bytes);
                if (writeFailing) Debug.Log($"settings saved to {path} again");
                writeFailing = false;
                return SettingsStoreProblem.None;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                last = e;
                if (e is DirectoryNotFoundException)
                {
                    // The folder was removed under us: make it again and try once more.
                    try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
                    catch (Exception de) when (de is IOException or UnauthorizedAccessException) { last = de; }
                }
            }
        }
        TryDeleteLeftoverTemp(path);
        if (writeFailing) return SettingsStoreProblem.None;
        // The values stay in memory and every later write tries the file again; the previous file is untouched.
        writeFailing = true;
        pendingNotice = SettingsStoreProblem.CannotWrite;
        Debug.LogError($"settings could not be saved to {path} after {WriteAttempts} tries: {last?.Message}");
        return SettingsStoreProblem.CannotWrite;
    }

    private static void WriteFile(string file, byte[] bytes)
    {
        var temp = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
        DirectorySync.TryFlush(Path.GetDirectoryName(Path.GetFullPath(file))!);
    }

    private static void TryDeleteLeftoverTemp(string file)
    {
        try { File.Delete(file + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
