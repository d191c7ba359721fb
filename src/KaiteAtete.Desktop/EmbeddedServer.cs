using System.Net;
using System.Net.Http;
using KaiteAtete.Server;

namespace KaiteAtete.Desktop;

/// <summary>
/// The server the game starts inside its own process when its configured address is on this machine and
/// nothing answers there, so one copy of the game can host and a second copy on the machine joins it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private EmbeddedServer(Uri url, ServerHost? host, Task roomService)
    {
        Url = url;
        Host = host;
        RoomService = roomService;
    }

    /// <summary>Completes when the room service answers: this process's silo is up, or the other copy's server reports ready.</summary>
    public Task RoomService { get; }

    public Uri Url { get; }

    /// <summary>The server this process started, or null when another one already answered (or the address is not local).</summary>
    public ServerHost? Host { get; }

    public bool Started => Host is not null;

    /// <summary>
    /// Starts a server on <paramref name="serverUrl"/> with its files under <paramref name="dataFolder"/>/server,
    /// unless the address is not loopback or a server already answers its health check there. Returns once the
    /// backend answers; <see cref="RoomService"/> tells when rooms can be joined.
    /// </summary>
    /// <remarks>With <paramref name="verbose"/> false the server inside the game keeps to warnings, and to errors for the
    /// silo (its start-up and timing notes are advice meant for a production host). A started server's room service
    /// comes up once <paramref name="roomServiceAfter"/> completes (null: at once).</remarks>
    public static async Task<EmbeddedServer> StartIfNeededAsync(Uri serverUrl, string dataFolder, bool verbose = false,
        Task? roomServiceAfter = null, CancellationToken cancel = default)
    {
        if (!IsLoopback(serverUrl)) return new EmbeddedServer(serverUrl, null, Task.CompletedTask);
        if (await AnswersAsync(serverUrl, cancel)) return Joined(serverUrl);
        var url = serverUrl.GetLeftPart(UriPartial.Authority);
        // the game's first requests go out as soon as the server listens: its HTTP client's first use (tens of
        // milliseconds of compiling) is done beside the server's start, not after it
        _ = Task.Run(() => WarmClientAsync(serverUrl));
        try
        {
            // the game's own server reads its settings once: no watcher on the settings file
            string[] args = ["--urls", url, "--data-dir", Path.Combine(dataFolder, "server"), "--hostBuilder:reloadConfigOnChange", "false"];
            // The silo's warnings are advice for whoever runs a server host: its start-up notes, and the timing notes
            // that every stall of the process brings (its watchdog, late timers, the health monitor's thread-pool
            // complaint), which a busy machine or a dragged window makes at any moment. Its errors still show.
            // (The server sets the whole "Orleans" category to Warning in code, so the rule here names the runtime.)
            // A silo that stops after such a stall tries to move its grains elsewhere as the window closes, and with
            // no other host says so at Error: grain lines are for a server's operator, not for whoever quits a game.
            string[] quiet = ["--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Orleans.Runtime", "Error",
                "--Logging:LogLevel:Orleans.Grain", "Critical"];
            var host = await ServerHost.StartBackendFirstAsync(verbose ? args : [.. args, .. quiet], roomServiceAfter);
            return new EmbeddedServer(serverUrl, host, host.RoomService);
        }
        catch (IOException)
        {
            // another copy of the game may have won the race for the port: then use its server
            if (await AnswersAsync(serverUrl, cancel)) return Joined(serverUrl);
            throw;
        }
    }

    /// <summary>Another copy's server, which may still be bringing up its room service.</summary>
    private static EmbeddedServer Joined(Uri serverUrl) => new(serverUrl, null, UntilReadyAsync(serverUrl));

    /// <summary>Asks the health check until it answers 200, for at most a minute; a server that never gets ready
    /// leaves the room connections to meet their own error.</summary>
    private static async Task UntilReadyAsync(Uri serverUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var reply = await http.GetAsync(new Uri(serverUrl, "/health"));
                if (reply.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
    }

    public static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Any HTTP answer counts: a server that is still starting answers 503 and must not be started twice.</summary>
    private static async Task<bool> AnswersAsync(Uri serverUrl, CancellationToken cancel)
    {
        // a port nobody listens on refuses at once: no HTTP client (whose first use costs a start tens of
        // milliseconds) is needed to tell that
        if (!await AcceptsAsync(serverUrl, cancel)) return false;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var reply = await http.GetAsync(new Uri(serverUrl, "/health"), cancel);
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>One request of the kind the game sends first; whether the server listens yet does not matter.</summary>
    private static async Task WarmClientAsync(Uri serverUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var content = new ByteArrayContent("{}"u8.ToArray());
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var reply = await http.PostAsync(new Uri(serverUrl, "/health/live"), content);
            await reply.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { }
    }

    private static async Task<bool> AcceptsAsync(Uri serverUrl, CancellationToken cancel)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bound.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            await socket.ConnectAsync(serverUrl.DnsSafeHost, serverUrl.Port, bound.Token);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // nothing answered within the bound: let the HTTP check decide
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Host is not null) await Host.DisposeAsync();
    }
}
