using System.Diagnostics;

namespace KaiteAtete.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY, else a private Xvfb started here and ended by its
/// process id. Where neither exists the window tests skip, except under CI, where a missing display is a failure.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) return;
        var n = 150 + Environment.ProcessId % 100;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        xvfb = Process.Start(new ProcessStartInfo(exe, [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        });
        for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
        if (File.Exists($"/tmp/.X11-unix/X{n}")) Display = $":{n}";
    }

    /// <summary>The display to use, or null when none can be had.</summary>
    public string? Display { get; }

    /// <summary>Skips the test where no display exists; under CI=true that is a failure instead.</summary>
    public string Require()
    {
        if (Display != null) return Display;
        const string why = "no X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail(why);
        Skip.If(true, why);
        return "";
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    public void Dispose()
    {
        if (xvfb == null) return;
        // a terminated Xvfb removes its socket and lock file; a killed one leaves them behind
        if (!xvfb.HasExited && Terminate(xvfb.Id, 15) == 0 && xvfb.WaitForExit(5000)) { xvfb.Dispose(); return; }
        try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
