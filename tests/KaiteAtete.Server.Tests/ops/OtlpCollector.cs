using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KaiteAtete.Server.Tests.Ops;

/// <summary>
/// The smallest OTLP/HTTP receiver a test needs: it accepts protobuf POSTs and keeps their bytes. Metric names
/// and attribute strings travel as plain UTF-8 inside the protobuf, so the test reads them without a decoder.
/// </summary>
internal sealed class OtlpCollector : IAsyncDisposable
{
    private readonly HttpListener listener = new();
    private readonly StringBuilder received = new();
    private readonly Dictionary<string, StringBuilder> byPath = [];
    private readonly Task loop;

    private OtlpCollector(int port)
    {
        Url = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public string LastPath { get; private set; } = "";

    public static Task<OtlpCollector> StartAsync()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return Task.FromResult(new OtlpCollector(port));
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            lock (received)
            {
                LastPath = ctx.Request.Url?.AbsolutePath ?? "";
                var text = Encoding.UTF8.GetString(body.ToArray());
                received.Append(text);
                if (!byPath.TryGetValue(LastPath, out var one)) byPath[LastPath] = one = new StringBuilder();
                one.Append(text);
            }
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/x-protobuf";
            ctx.Response.Close();
        }
    }

    /// <summary>Everything received so far (at <paramref name="path"/> only, when given), once it mentions <paramref name="text"/>.</summary>
    public async Task<string> WaitForAsync(string text, TimeSpan limit, string? path = null)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            lock (received)
            {
                var all = path is null ? received.ToString() : byPath.GetValueOrDefault(path)?.ToString() ?? "";
                if (all.Contains(text, StringComparison.Ordinal)) return all;
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no export mentioned {text}");
            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        listener.Stop();
        listener.Close();
        try { await loop; } catch (ObjectDisposedException) { }
    }
}
