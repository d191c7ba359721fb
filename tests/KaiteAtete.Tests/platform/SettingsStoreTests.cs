/*
 * Tests the static SettingsStore against real files: reopening, damaged or unreadable content,
 * failed writes, flushing and a killed process. Most tests put a file in a temporary folder, open
 * the store on it, then open it again to see what reached the disk, as a new start of the game
 * would. Problem gives the store's present state, while TakeNotice hands out a notice once and
 * then returns None. Where another user, a system call trace or a kill is needed, a separate probe
 * program does the writing.
 */
using System.Text;
using KaiteAtete.Platform;
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;

namespace KaiteAtete.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kaite-settings-").FullName;
    private string File1 => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // The store is static and outlives the test, so it is moved off the file first; otherwise
        // a later write could make the deleted folder again.
        SettingsStore.OpenInMemory();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Climbs four levels from the test's output folder, for example
    /// tests/KaiteAtete.Tests/bin/Debug/net10.0, to tests, and takes the probe built in the same
    /// configuration, here Debug. A missing probe raises a skip, so callers must be skippable
    /// tests.
    /// </summary>
    internal static string ProbePath()
    {
        var probe = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "SettingsWriterProbe", "bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "SettingsWriterProbe.dll"));
        Skip.IfNot(File.Exists(probe), "probe not built at " + probe);
        return probe;
    }

    private static (string Out, string Err) RunProbe(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var p = Process.Start(start)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "probe did not finish");
        return (output, err.Result);
    }

    [Fact]
    public void Absent_keys_read_as_zero_and_empty_and_written_values_survive_a_reopen()
    {
        SettingsStore.Open(File1);
        Assert.Equal(0, SettingsStore.GetInt("SOUND"));
        Assert.Equal("", SettingsStore.GetString("PLAYER_NAME"));
        SettingsStore.SetInt("SOUND", -1);
        SettingsStore.SetString("PLAYER_NAME", "ねこ 太郎");
        // Opening the same path again drops what is in memory and reads the file, so the values
        // below come from disk.
        SettingsStore.Open(File1);
        Assert.Equal(-1, SettingsStore.GetInt("SOUND"));
        Assert.Equal("ねこ 太郎", SettingsStore.GetString("PLAYER_NAME"));
        Assert.Equal(SettingsStoreProblem.None, SettingsStore.Problem);
        // On Unix only the owner may read or write the file (mode 0600).
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File1));
    }

    /// <summary>
    /// Contents from which no entry can be saved. Some are valid JSON, but their root is an array
    /// or null instead of an object.
    /// </summary>
    public static TheoryData<byte[]> NotSettingsFiles() =>
    [
        new byte[] { 0, 0, 0, 0 },                                 // zeroed after a power cut
        [],                                                        // truncated to nothing
        Encoding.UTF8.GetBytes("[1,2,3]"),
        Encoding.UTF8.GetBytes("null"),
        [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'],   // invalid UTF-8
        Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)),
    ];

    [Theory]
    [MemberData(nameof(NotSettingsFiles))]
    public void A_file_that_is_not_a_settings_file_is_moved_aside_and_the_store_starts_empty(byte[] content)
    {
        File.WriteAllBytes(File1, content);
        Debug.StartCapture();
        SettingsStore.Open(File1);
        Debug.StopCapture();
        Assert.Equal(0, SettingsStore.GetInt("SOUND"));
        // Exactly one file was set aside, and it holds the original bytes unchanged.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"))));
        // The path is free again after the move, so a normal write and reopen must work there.
        SettingsStore.SetInt("SOUND", 1);
        SettingsStore.Open(File1);
        Assert.Equal(1, SettingsStore.GetInt("SOUND"));
    }

    /// <summary>
    /// Five entries whose order matters to the cuts below: PLAYER_NAME comes last, so a torn end
    /// costs only that one. The token holds an escaped quote, which must not be taken for the end
    /// of the string.
    /// </summary>
    private const string Whole = "{\"ints\":{\"IS_PLAYED\":1,\"SOUND\":-1},\"strings\":{\"NCMB_OBJ_ID\":\"obj1\",\"NCMB_SESSION_TOKEN\":\"tok\\\"en\",\"PLAYER_NAME\":\"ねこ\"}}";

    // What a damaged copy of Whole still gives: which entries survive, and whether the player is told.
    public static TheoryData<string, byte[], string, bool> DamagedFiles() => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Whole)], "IS_PLAYED SOUND NCMB_OBJ_ID NCMB_SESSION_TOKEN PLAYER_NAME", false },
        { "trailing text", Encoding.UTF8.GetBytes(Whole + "\n}garbage"), "IS_PLAYED SOUND NCMB_OBJ_ID NCMB_SESSION_TOKEN PLAYER_NAME", true },
        { "torn", Encoding.UTF8.GetBytes(Whole[..Whole.IndexOf("\"PLAYER_NAME", StringComparison.Ordinal)]), "IS_PLAYED SOUND NCMB_OBJ_ID NCMB_SESSION_TOKEN", true },
        { "a bad byte in one value", Encoding.UTF8.GetBytes(Whole.Replace("\"SOUND\":-1", "\"SOUND\":-\u0001", StringComparison.Ordinal)), "IS_PLAYED NCMB_OBJ_ID NCMB_SESSION_TOKEN PLAYER_NAME", true },
        { "invalid UTF-8 in the middle", [.. Encoding.UTF8.GetBytes(Whole[..30]), 0xFF, 0xC3, .. Encoding.UTF8.GetBytes(Whole[30..])], "IS_PLAYED NCMB_OBJ_ID NCMB_SESSION_TOKEN PLAYER_NAME", true },
        { "a BOM and a torn end", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Whole[..^3])], "IS_PLAYED SOUND NCMB_OBJ_ID NCMB_SESSION_TOKEN", true },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_readable_entry_beside_a_copy_of_the_original_and_tells_once(string what, byte[] content, string kept, bool told)
    {
        File.WriteAllBytes(File1, content);
        SettingsStore.Open(File1);
        var expected = new Dictionary<string, string>
        {
            ["IS_PLAYED"] = "1", ["SOUND"] = "-1", ["NCMB_OBJ_ID"] = "obj1", ["NCMB_SESSION_TOKEN"] = "tok\"en", ["PLAYER_NAME"] = "ねこ",
        };
        // Turns both kinds of entry into text, so that one table of expected values serves
        // integers and strings.
        string Read(string key) => key is "IS_PLAYED" or "SOUND" ? SettingsStore.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : SettingsStore.GetString(key);
        // An entry that is not in the kept list must read as if it had never been written: 0 for
        // an integer, an empty string for text.
        foreach (var (key, value) in expected)
            Assert.True((kept.Split(' ').Contains(key) ? value : key is "IS_PLAYED" or "SOUND" ? "0" : "") == Read(key), $"{what}: {key} reads {Read(key)}");
        // The repair is told through the notice only. Problem is None afterwards, because the
        // store can read and write again.
        Assert.Equal(told ? SettingsStoreProblem.Repaired : SettingsStoreProblem.None, SettingsStore.TakeNotice());
        Assert.Equal(SettingsStoreProblem.None, SettingsStore.TakeNotice());
        Assert.Equal(SettingsStoreProblem.None, SettingsStore.Problem);
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
        // The copy goes with the notice: a file read without loss leaves nothing aside.
        if (told) Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
        else Assert.Empty(aside);

        // what was kept is in a sound file at once: the next start reads it without a word
        SettingsStore.Open(File1);
        Assert.Equal(SettingsStoreProblem.None, SettingsStore.TakeNotice());
        foreach (var key in kept.Split(' ')) Assert.Equal(expected[key], Read(key));
    }

    [SkippableTheory]
    [InlineData("named pipe")]
    [InlineData("socket")]
    [InlineData("link to a device")]
    public void A_path_that_is_no_regular_file_is_refused_at_once_and_left_alone(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes, sockets and devices at a path are a Unix matter");
        // Declared outside the switch so that, once bound, the socket stays open while the store
        // tries the path.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        switch (kind)
        {
            case "named pipe":
                using (var mk = Process.Start("mkfifo", [File1])) mk.WaitForExit();
                break;
            case "socket":
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(File1));
                break;
            default:
                // Reading this device gives an empty file, which as a regular file would be moved
                // aside as corrupt, so the store has to look at the kind of file and not just its
                // content.
                File.CreateSymbolicLink(File1, "/dev/null");
                break;
        }
        // Opening a pipe for reading blocks until a writer comes, so the call runs on another
        // thread with a time limit and cannot hang the test run.
        var opening = Task.Run(() => SettingsStore.Open(File1));
        if (!opening.Wait(TimeSpan.FromSeconds(30)))
        {
            // let the blocked reader go (a writer that closes at once), so the other tests are not held by it
            using (new FileStream(File1, FileMode.Open, FileAccess.Write)) { }
            opening.Wait(TimeSpan.FromSeconds(30));
            Assert.Fail("opening the store blocked on a " + kind);
        }
        Assert.Equal(SettingsStoreProblem.CannotRead, SettingsStore.Problem);
        Assert.Equal(SettingsStoreProblem.CannotRead, SettingsStore.TakeNotice());
        SettingsStore.SetInt("SOUND", 1);
        // Even after a write there is no temporary file and no copy set aside in the folder.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // Only the link case has a link target, and it must still have one: a save that renamed a
        // file over the path would have replaced the link.
        Assert.Equal(kind == "link to a device", new FileInfo(File1).LinkTarget is not null);
    }

    // Every file here holds SOUND = 1 and NCMB_OBJ_ID = "abc" in a form the store wrote, beside something it did not.
    [Theory]
    [InlineData("{\"ints\":{\"SOUND\":1,\"VIBRATION\":null},\"strings\":{\"NCMB_OBJ_ID\":\"abc\"}}")]
    [InlineData("{\"ints\":{\"SOUND\":5,\"SOUND\":1},\"strings\":{\"NCMB_OBJ_ID\":\"x\",\"NCMB_OBJ_ID\":\"abc\"}}")]
    [InlineData("{\"ints\":{\"SOUND\":1,\"A\":\"one\",\"B\":1.5,\"C\":4294967296,\"D\":{},\"E\":[1],\"F\":true},\"strings\":{\"NCMB_OBJ_ID\":\"abc\"}}")]
    [InlineData("{\"ints\":{\"SOUND\":1},\"strings\":{\"NCMB_OBJ_ID\":\"abc\",\"PLAYER_NAME\":7,\"X\":null,\"Y\":[\"a\"]}}")]
    [InlineData("{\"ints\":[1,2],\"ints\":{\"SOUND\":1},\"strings\":null,\"strings\":{\"NCMB_OBJ_ID\":\"abc\"},\"other\":{\"SOUND\":9}}")]
    [InlineData("{\"strings\":{\"NCMB_OBJ_ID\":\"abc\",\"BAD\":\"\\ud800\",\"\\udc00\":\"key\"},\"ints\":{\"SOUND\":1}}")]
    public void Entries_of_the_wrong_kind_are_dropped_and_everything_readable_is_kept(string content)
    {
        // The cases cover repeated names, where the last one wins (SOUND 5, then 1, reads 1), a
        // number too large for an int (4294967296 is 2^32), a section of the wrong kind followed
        // by a good one, an unknown section, and escapes that form half a surrogate pair.
        File.WriteAllText(File1, content);
        SettingsStore.Open(File1);
        // Dropping single entries does not count as damage, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Equal(1, SettingsStore.GetInt("SOUND"));
        Assert.Equal("abc", SettingsStore.GetString("NCMB_OBJ_ID"));
        Assert.Equal(0, SettingsStore.GetInt("VIBRATION"));
        Assert.Equal("", SettingsStore.GetString("PLAYER_NAME"));
        // A write saves the whole store, so the reopen shows that the kept entries went into the
        // new file along with the new one.
        SettingsStore.SetInt("APP_RV_COUNTER", 2);
        SettingsStore.Open(File1);
        Assert.Equal((1, "abc", 2), (SettingsStore.GetInt("SOUND"), SettingsStore.GetString("NCMB_OBJ_ID"), SettingsStore.GetInt("APP_RV_COUNTER")));
    }

    [Fact]
    public void A_dropped_entry_is_named_in_one_log_line()
    {
        File.WriteAllText(File1, "{\"ints\":{\"SOUND\":1,\"VIBRATION\":\"on\"}}");
        Debug.StartCapture();
        SettingsStore.Open(File1);
        var lines = Debug.Captured;
        Debug.StopCapture();
        // The log names section and key, and the open must produce no other line.
        Assert.Contains("ints.VIBRATION", Assert.Single(lines), StringComparison.Ordinal);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_left_untouched_and_the_store_says_so_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter here");
        var original = "{\"ints\":{\"IS_PLAYED\":1},\"strings\":{\"NCMB_OBJ_ID\":\"keep-me\"}}";
        File.WriteAllText(File1, original);
        // With no permission bits set, reading fails for an ordinary user although the file
        // exists.
        File.SetUnixFileMode(File1, UnixFileMode.None);
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { ProbePath(), File1, "once", "3" } };
        if (Environment.UserName == "root")
        {
            // root reads any file: run the reader as an ordinary user, who may enter the folder but not read the file
            Skip.IfNot(File.Exists("/usr/bin/setpriv"), "setpriv is needed to drop root");
            // Mode 0755 lets other users enter the folder, which a temporary folder otherwise
            // allows only to its owner.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            start = new ProcessStartInfo("/usr/bin/setpriv") { ArgumentList = { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", ProbePath(), File1, "once", "3" } };
            // The child inherits root's environment, so both home variables are pointed at a
            // folder that the ordinary user can enter.
            start.Environment["HOME"] = dir;
            start.Environment["DOTNET_CLI_HOME"] = dir;
        }
        var (output, err) = RunProbe(start);

        Assert.Contains("opened CannotRead \n", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        // The problem lasts through the writes, but the notice is raised only once.
        Assert.Contains("wrote CannotRead notices=1", output, StringComparison.Ordinal);
        Assert.Contains("could not be read", err, StringComparison.Ordinal);
        // The mode is put back first, because this process may have no right to read the file
        // either.
        File.SetUnixFileMode(File1, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(original, File.ReadAllText(File1));
        // The refused writes left no temporary file and no copy aside.
        Assert.Equal(["settings.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_deleted_folder_is_made_again_by_the_next_write()
    {
        var nested = Path.Combine(dir, "profile", "settings.json");
        // The profile folder does not exist yet; the first write makes it, or the delete below
        // would throw.
        SettingsStore.Open(nested);
        SettingsStore.SetString("NCMB_OBJ_ID", "abc");
        Directory.Delete(Path.Combine(dir, "profile"), true);
        // The deleted file held NCMB_OBJ_ID, which now exists only in memory, so this write has to
        // save all values and not just the changed one.
        SettingsStore.SetInt("SOUND", 1);
        Assert.Equal(SettingsStoreProblem.None, SettingsStore.Problem);
        SettingsStore.Open(nested);
        Assert.Equal(("abc", 1), (SettingsStore.GetString("NCMB_OBJ_ID"), SettingsStore.GetInt("SOUND")));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_told_once_and_a_later_write_saves_everything()
    {
        var folder = Path.Combine(dir, "profile");
        var file = Path.Combine(folder, "settings.json");
        var told = new List<SettingsStoreProblem>();
        void Listen(SettingsStoreProblem p) => told.Add(p);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on hearing later tests.
        SettingsStore.NoticeRaised += Listen;
        try
        {
            SettingsStore.Open(file);
            SettingsStore.SetString("NCMB_OBJ_ID", "abc");
            // a file where the folder was: the folder cannot be made again, not even by root
            Directory.Delete(folder, true);
            File.WriteAllText(folder, "in the way");
            Debug.StartCapture();
            // Three writes fail in a row, one of them with an unchanged value, and together they
            // give one event and one log line.
            SettingsStore.SetInt("SOUND", 1);
            SettingsStore.SetInt("SOUND", 1);
            SettingsStore.SetInt("VIBRATION", 1);
            var lines = Debug.Captured;
            Debug.StopCapture();

            Assert.Equal([SettingsStoreProblem.CannotWrite], told);
            Assert.Single(lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
            Assert.Equal(SettingsStoreProblem.CannotWrite, SettingsStore.Problem);
            // The event does not use up the notice: it can still be taken, once.
            Assert.Equal(SettingsStoreProblem.CannotWrite, SettingsStore.TakeNotice());
            Assert.Equal(SettingsStoreProblem.None, SettingsStore.TakeNotice());
            // A value that could not be saved still reads back from memory.
            Assert.Equal(1, SettingsStore.GetInt("SOUND"));

            File.Delete(folder);
            SettingsStore.SetInt("SOUND", 1);   // the same value: still written, the file is behind
            Assert.Equal(SettingsStoreProblem.None, SettingsStore.Problem);
            SettingsStore.Open(file);
            Assert.Equal(("abc", 1, 1), (SettingsStore.GetString("NCMB_OBJ_ID"), SettingsStore.GetInt("SOUND"), SettingsStore.GetInt("VIBRATION")));
        }
        finally
        {
            SettingsStore.NoticeRaised -= Listen;
        }
    }

    [Fact]
    public void Flush_at_the_end_saves_what_a_failed_write_left_in_memory()
    {
        var folder = Path.Combine(dir, "flushed");
        var file = Path.Combine(folder, "settings.json");
        SettingsStore.Open(file);
        SettingsStore.SetInt("SOUND", 1);
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "in the way");
        // This write fails because a file stands in the folder's place, so both values are now
        // only in memory.
        SettingsStore.SetInt("IS_PLAYED", 1);
        File.Delete(folder);
        // With the path free again, Flush makes the folder and writes the pending values without
        // another Set call.
        SettingsStore.Flush();
        SettingsStore.Open(file);
        Assert.Equal((1, 1), (SettingsStore.GetInt("SOUND"), SettingsStore.GetInt("IS_PLAYED")));
    }

    [SkippableFact]
    public void The_folder_is_flushed_after_each_rename()
    {
        // A rename is sure to survive a power cut only once the folder itself has been flushed,
        // and that can be seen only in the system calls.
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/strace"), "needs strace on Linux");
        var trace = Path.Combine(dir, "trace.txt");
        var (_, err) = RunProbe(new ProcessStartInfo("/usr/bin/strace")
        {
            ArgumentList = { "-f", "-qq", "-o", trace, "-e", "trace=rename,renameat,renameat2,openat,open,fsync,fdatasync", "dotnet", ProbePath(), File1, "once", "3" },
        });
        var lines = File.ReadAllLines(trace);
        // A save goes through settings.json.tmp and a rename. The line index is kept because the
        // search for the flush must start after that rename.
        var renames = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("rename", StringComparison.Ordinal) && x.l.Contains("settings.json.tmp", StringComparison.Ordinal)).ToList();
        // The probe's argument 3 gives three saves, hence three renames; on failure the message
        // shows its error output and the end of the trace.
        Assert.True(renames.Count == 3, err + string.Join('\n', lines.TakeLast(20)));
        foreach (var (_, at) in renames)
        {
            // the folder is opened after the rename and that descriptor is flushed
            var open = lines.Skip(at + 1).Select(l => System.Text.RegularExpressions.Regex.Match(l, "open(?:at)?\\(.*\"" + System.Text.RegularExpressions.Regex.Escape(dir) + "\", O_RDONLY.*\\) = (\\d+)")).First(m => m.Success);
            // The descriptor ties the two calls together: if the folder was opened as 57,
            // fsync(57) must follow. The pattern wants the closing quote right after the folder's
            // path, so files opened inside it do not match.
            Assert.Contains(lines.Skip(at + 1), l => l.Contains($"fsync({open.Groups[1].Value})", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_lone_surrogate_written_by_the_game_is_saved_as_a_replacement_character()
    {
        SettingsStore.Open(File1);
        // Half a surrogate pair has no UTF-8 form. It becomes U+FFFD, and the characters around it
        // are kept.
        SettingsStore.SetString("PLAYER_NAME", "ね\ud800こ");
        SettingsStore.Open(File1);
        Assert.Equal("ね\ufffdこ", SettingsStore.GetString("PLAYER_NAME"));
    }

    [SkippableFact]
    public void Killing_the_process_during_writes_never_loses_an_acknowledged_value_or_corrupts_the_file()
    {
        var probe = ProbePath();
        for (var round = 0; round < 5; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" \"{File1}\"") { RedirectStandardOutput = true })!;
            var acknowledged = 0;
            // Each round stops at a different count, 20, 57, 94, 131 and 168, so the kill falls at
            // different points of the writing.
            var stop = 20 + round * 37;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                // The probe prints a counter value to acknowledge it, so the last line read is the
                // least that the file must hold.
                acknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                if (acknowledged >= stop) break;
            }
            p.Kill();
            p.WaitForExit();
            SettingsStore.Open(File1);
            // A kill in the middle of a save must leave a whole file, old or new, so nothing may
            // be set aside as corrupt.
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            // The file may be ahead, since the probe goes on writing between the last line read
            // and the kill, but never behind.
            Assert.True(SettingsStore.GetInt("COUNTER") >= acknowledged, $"round {round}: read {SettingsStore.GetInt("COUNTER")} after {acknowledged} was acknowledged");
        }
    }
}
