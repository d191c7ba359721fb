namespace KaiteAtete.Server;

/// <summary>
/// `probe [URL]`: exits 0 when the server at URL answers 200 within three seconds. Without a URL it asks the
/// liveness endpoint of the first address the server is configured to listen on (`Urls` from appsettings.json
/// or KAITE_Urls), so a container health check follows whatever port the operator sets. No curl needed in the image.
/// </summary>
public static class ServerProbe
{
    public static async Task<int> RunAsync(string[] args, TextWriter error)
    {
        var url = args.Length > 0 ? args[0] : ConfiguredLiveUrl(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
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

    /// <summary>
    /// The liveness address of the first configured listening address, read as the server reads it (the environment
    /// over appsettings.json over the default). A wildcard host (0.0.0.0, [::], * or +) is asked on loopback.
    /// </summary>
    public static string ConfiguredLiveUrl(Func<string, string?> variable, string baseDirectory)
    {
        var urls = NonBlank(variable("KAITE_Urls")) ?? NonBlank(UrlsInFile(Path.Combine(baseDirectory, "appsettings.json"))) ?? new ServerOptions().Urls;
        var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? new ServerOptions().Urls;
        // Uri cannot read "*" or "+" as a host; they mean every address, as 0.0.0.0 does
        var authority = first.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
        if (!Uri.TryCreate(authority, UriKind.Absolute, out var uri)) return first;
        var host = uri.Host switch
        {
            "0.0.0.0" => "127.0.0.1",
            "[::]" => "[::1]",
            _ => uri.Host,
        };
        return $"{uri.Scheme}://{host}:{uri.Port}{ServerHealth.Live}";
    }

    private static string? UrlsInFile(string path)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("Urls", out var u) && u.ValueKind == System.Text.Json.JsonValueKind.String ? u.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static string? NonBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
