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
        // past the silo watchdog's first checks, three seconds after its start
        var (code, output) = game.Run(d, "--exit-after", "4", "--screenshot", game.Path_("title.png"));
        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("server: started in this process", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(PlainLines.Any(p => l.StartsWith(p, StringComparison.Ordinal)), "unexpected line: " + l));

        var (verboseCode, verbose) = game.Run(d, "--exit-after", "2", "--verbose");
        Assert.True(verboseCode == 0, verbose);
        Assert.Contains("first frame: ", verbose);
    }
}
