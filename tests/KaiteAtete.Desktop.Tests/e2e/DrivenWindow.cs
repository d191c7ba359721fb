using System.Diagnostics;
using System.Text;

namespace KaiteAtete.Desktop.Tests.E2e;

/// <summary>
/// One copy of the game in its own window and process, driven step by step: each step is a script the window
/// follows once it is written, ending with a dump of what the window shows, which the test then reads.
/// </summary>
internal sealed class DrivenWindow : IDisposable
{
    private const int FollowSeconds = 900;
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly List<(DateTime at, string line)> lines = [];
    private readonly string inbox;
    private int step;

    public string Profile { get; }

    /// <summary>The profile's data folder, where the turn drawings land.</summary>
    public string DataDir { get; }

    public string Output { get { lock (output) return output.ToString(); } }

    public int ProcessId => process.Id;

    private DrivenWindow(Process process, string inbox, string profile, string dataDir)
    {
        this.process = process;
        this.inbox = inbox;
        Profile = profile;
        DataDir = dataDir;
    }

    /// <summary>Starts the game with <paramref name="profile"/> against <paramref name="server"/>; it waits for its first step.</summary>
    public static DrivenWindow Start(string display, string dataHome, string work, string profile, string server, params string[] options)
    {
        var inbox = Path.Combine(work, profile);
        Directory.CreateDirectory(inbox);
        var first = Path.Combine(inbox, "start.script");
        File.WriteAllText(first, $"follow {Path.Combine(inbox, "step0.script")} {FollowSeconds}\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // --verbose: the game's own log lines, for a failure's message and the timings read from them
        foreach (var a in (string[])["--profile", profile, "--server", server, "--script", first, "--verbose", .. options]) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        var p = Process.Start(psi)!;
        var w = new DrivenWindow(p, inbox, profile, Path.Combine(dataHome, "KaiteAtete", "profiles", profile));
        p.OutputDataReceived += (_, e) => w.Line(e.Data);
        p.ErrorDataReceived += (_, e) => w.Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return w;
    }

    private void Line(string? line)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            lines.Add((DateTime.Now, line));
        }
    }

    /// <summary>Milliseconds from the process's start to the first output line containing the text, or null.</summary>
    public double? MsUntil(string text)
    {
        lock (output)
            foreach (var (at, line) in lines)
                if (line.Contains(text, StringComparison.Ordinal)) return (at - process.StartTime).TotalMilliseconds;
        return null;
    }

    /// <summary>The work of each frame since the last call, in milliseconds (frames that wrote a file for the script left out).</summary>
    public List<double> FrameTimes()
    {
        var path = Path.Combine(inbox, $"frames{step}.txt");
        Do("frames " + path);
        return [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture))];
    }

    public long ResidentBytes
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// <summary>
    /// The window's proportional share of memory (Linux; shared libraries split between the processes that map them),
    /// or null where the system does not tell.
    /// </summary>
    public long? ProportionalBytes
    {
        get
        {
            var rollup = $"/proc/{process.Id}/smaps_rollup";
            if (!File.Exists(rollup)) return null;
            var line = File.ReadLines(rollup).FirstOrDefault(l => l.StartsWith("Pss:", StringComparison.Ordinal));
            return line == null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
    }

    /// <summary>Runs the lines, then returns what the window shows; fails when the window ends or takes longer than the bound.</summary>
    public ScreenState Do(TimeSpan bound, params string[] lines)
    {
        var n = step++;
        var dump = Path.Combine(inbox, $"state{n}.txt");
        var next = Path.Combine(inbox, $"step{n + 1}.script");
        WriteAtomically(Path.Combine(inbox, $"step{n}.script"), [.. lines, "dump " + dump, $"follow {next} {FollowSeconds}"]);
        var until = DateTime.UtcNow + bound;
        while (!File.Exists(dump))
        {
            if (process.HasExited) throw new InvalidOperationException($"{Profile} ended (exit code {process.ExitCode}) during: {string.Join(" | ", lines)}\n{Output}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"{Profile} did not finish within {bound.TotalSeconds} s: {string.Join(" | ", lines)}\n{Output}");
            Thread.Sleep(20);
        }
        return new ScreenState(File.ReadAllText(dump));
    }

    public ScreenState Do(params string[] lines) => Do(TimeSpan.FromSeconds(90), lines);

    /// <summary>Looks at the window a few frames apart until the condition holds.</summary>
    public ScreenState WaitFor(Func<ScreenState, bool> condition, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var s = Do("wait 0.05");
        while (!condition(s))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{Profile}: {what} not seen within {seconds} s; last seen:\n{s}");
            s = Do("wait 0.1");
        }
        return s;
    }

    /// <summary>Ends the program through the script and waits for it; returns its exit code.</summary>
    public int Quit()
    {
        var n = step++;
        WriteAtomically(Path.Combine(inbox, $"step{n}.script"), ["quit"]);
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{Profile} did not quit\n{Output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>As when the player's machine dies: no goodbye to the server.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private static void WriteAtomically(string path, IEnumerable<string> lines)
    {
        File.WriteAllLines(path + ".tmp", lines);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
        process.Dispose();
    }
}
