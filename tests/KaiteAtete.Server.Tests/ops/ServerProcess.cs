using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KaiteAtete.Server.Tests.Ops;

/// <summary>A server started as its own process on one address, standing for one machine of a cluster.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, Uri url, string dataDir)
    {
        this.process = process;
        Url = url;
        DataDir = dataDir;
    }

    public Uri Url { get; }

    /// <summary>The same host as the room service clients dial it.</summary>
    public Uri WsUrl => new UriBuilder(Url) { Scheme = "ws" }.Uri;

    public string DataDir { get; }

    public string Output { get { lock (output) return output.ToString(); } }

    public static ServerProcess Start(IPAddress address, params string[] extra)
    {
        var port = FreePort(address);
        var dir = Backend.TestDatabases.NewTempDir();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ServerHost).Assembly.Location);
        foreach (var a in (string[])["--urls", $"http://{address}:{port}", "--data-dir", dir, "--advertised-address", address.ToString(),
                     "--Logging:LogLevel:Default=Warning", .. extra])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server process");
        var s = new ServerProcess(p, new Uri($"http://{address}:{port}"), dir);
        p.OutputDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return s;
    }

    /// <summary>Waits until the server is ready (room service, database, Redis).</summary>
    public async Task ReadyAsync(TimeSpan limit)
    {
        using var http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(3) };
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException($"server on {Url} exited: {Output}");
            try
            {
                if ((await http.GetAsync(ServerHealth.Ready)).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException($"server on {Url} never became ready: {Output}");
    }

    /// <summary>An orderly stop, as an operator's SIGTERM asks for one; the task ends when the process is gone.</summary>
    public async Task TerminateAsync()
    {
        if (!process.HasExited && kill(process.Id, 15) != 0) throw new InvalidOperationException("SIGTERM could not be sent");
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"server on {Url} did not stop on SIGTERM: {Output}"); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Waits until the output holds <paramref name="text"/>.</summary>
    public async Task SaidAsync(string text, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited) throw new InvalidOperationException($"server on {Url} exited: {Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"server on {Url} never said \"{text}\": {Output}");
            await Task.Delay(100);
        }
    }

    /// <summary>The machine goes away: no goodbye to the cluster or the clients.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10000);
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        process.Dispose();
        await Task.Yield();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    private static int FreePort(IPAddress on)
    {
        var l = new TcpListener(on, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
