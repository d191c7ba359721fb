using KaiteAtete.Platform;

namespace KaiteAtete.Desktop.Tests;

/// <summary>What a plain start of the game prints: only what a player or developer needs, the rest behind --verbose.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ConsoleTests(DisplayFixture display)
{
    // the in-process server's address, a machine without sound, a screenshot asked for
    private static readonly string[] PlainLines = ["server: started in this process", "audio: no sound device", "screenshot: "];

    [SkippableFact]
    public void A_plain_start_prints_only_notices_and_a_verbose_one_adds_the_diagnostics()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var (code, output) = game.Run(d, "--exit-after", "2", "--screenshot", game.Path_("title.png"));
        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("server: started in this process", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(PlainLines.Any(p => l.StartsWith(p, StringComparison.Ordinal)), "unexpected line: " + l));

        var (verboseCode, verbose) = game.Run(d, "--exit-after", "2", "--verbose");
        Assert.True(verboseCode == 0, verbose);
        Assert.Contains("first frame: ", verbose);
    }

    [SkippableFact]
    public void A_plain_start_that_stalls_still_prints_only_notices()
    {
        var d = display.Require();
        using var game = new GameProcess();
        // the process gets no time for a while once its server runs, as on a loaded machine or under a debugger:
        // the server's own timers and health checks then find themselves late, which is news for a server's
        // operator, not for the player
        var (code, output) = game.RunWith(d, (p, soFar) =>
        {
            Wait.Until(() => soFar().Contains("server: started in this process", StringComparison.Ordinal) || p.HasExited,
                () => Thread.Sleep(20), "the server's start", int.MaxValue, TimeSpan.FromSeconds(60));
            if (p.HasExited) return;
            Signal(p.Id, SIGSTOP);
            Thread.Sleep(TimeSpan.FromSeconds(6));
            Signal(p.Id, SIGCONT);
        }, "--exit-after", "4");
        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("server: started in this process", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(PlainLines.Any(p => l.StartsWith(p, StringComparison.Ordinal)), "unexpected line: " + l));
    }

    private const int SIGSTOP = 19;
    private const int SIGCONT = 18;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static void Signal(int pid, int signal) => Assert.True(Kill(pid, signal) == 0, $"signal {signal} to {pid} failed");
}
