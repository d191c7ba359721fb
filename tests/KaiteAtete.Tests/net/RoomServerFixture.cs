using KaiteAtete.Platform;
using KaiteAtete.Server;

namespace KaiteAtete.Tests.Net;

/// <summary>The real server in this process on 127.0.0.1 with a random port, for the room clients under test.</summary>
public sealed class RoomServerFixture : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kaite-roomclient-" + Guid.NewGuid().ToString("N")[..12]);

    public ServerHost Host { get; private set; } = null!;
    public Uri Url => new(Host.Urls[0]);

    public async Task InitializeAsync() =>
        Host = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false"]);

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the main loop's queue until the condition holds; fails after a few seconds.</summary>
    public static void Pump(Func<bool> until, string what, int timeoutMs = 10000)
    {
        Wait.Until(until, () =>
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            MainThread.Drain();
        }, what, int.MaxValue, TimeSpan.FromMilliseconds(timeoutMs));
    }

    /// <summary>Lets whatever is in flight arrive (for checking that something does not happen).</summary>
    public static void Settle(int ms = 300)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            MainThread.Drain();
        }
    }
}
