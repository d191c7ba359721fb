namespace KaiteAtete.Server;

/// <summary>
/// `probe [URL]`: exits 0 when the server at URL (default http://127.0.0.1:7350/health/live) answers 200 within
/// three seconds. Lets a container health check run without curl in the image.
/// </summary>
public static class ServerProbe
{
    public static async Task<int> RunAsync(string[] args, TextWriter error)
    {
        var url = args.Length > 0 ? args[0] : "http://127.0.0.1:7350" + ServerHealth.Live;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            error.WriteLine($"probe: \"{url}\" is not an http(s) address");
            return 2;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using var reply = await http.GetAsync(uri);
            if (reply.IsSuccessStatusCode) return 0;
            error.WriteLine($"probe: {uri} answered {(int)reply.StatusCode}");
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            error.WriteLine($"probe: {uri} did not answer ({e.Message})");
            return 1;
        }
    }
}
