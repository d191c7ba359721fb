using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace KaiteAtete.Bench.Backend;

/// <summary>The game's server started as a process of its own on a free loopback port, stopped on dispose.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string url)
    {
        this.process = process;
        Url = url;
    }

    public string Url { get; }

    public int Pid => process.Id;

    public static async Task<ServerProcess> StartAsync(string dataDir, string? postgres)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var url = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the benches create players whose points grew over many saves: the base lets one create carry them
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KaiteAtete.Server.dll"), "--urls", url, "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning", "--RateLimits:Enabled=false",
                                  "--backend-point-rise-base=1000000" })
            start.ArgumentList.Add(a);
        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && !line.Contains("ServerGC", StringComparison.Ordinal)) Console.Error.WriteLine("server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            if (p.HasExited) throw new InvalidOperationException($"the server exited with {p.ExitCode}");
            try
            {
                using var res = await http.GetAsync("/health");
                if (res.IsSuccessStatusCode) return new ServerProcess(p, url);
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (DateTime.UtcNow > deadline)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the server did not answer /health within 60 s");
            }
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }
}
