using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Platform.Cloud;

/// <summary>
/// The backend package's connection: where the backend is and which player's session acts.
/// Requests run off the main loop; every reply is handed back on it through <see cref="MainThread"/>.
/// </summary>
public sealed class CloudClient
{
    private static string? defaultServerUrl;

    /// <summary>Backend address used when a scene does not set one: the room service's server unless set here, since one host serves both.</summary>
    public static string DefaultServerUrl
    {
        get => defaultServerUrl ?? Rooms.RoomServiceSettings.ServerUrl.ToString();
        set => defaultServerUrl = value;
    }

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public CloudClient(string serverUrl)
    {
        ServerUrl = serverUrl.TrimEnd('/');
    }

    public string ServerUrl { get; }

    /// <summary>The secret of the player this client acts for; "" for none. Never logged.</summary>
    public string SessionToken { get; set; } = "";

    public CloudQuery Query(string className) => new(this, className);

    public CloudObject Create(string className) => new(this, className);

    /// <summary>Sends one request and posts <paramref name="onReply"/> to the main loop with either the reply body or the error.</summary>
    internal void Send<T>(HttpMethod method, string path, object body, Action<CloudException?, T?> onReply) where T : class
    {
        var url = ServerUrl + path;
        var token = SessionToken;
        var json = JsonSerializer.SerializeToUtf8Bytes(body, CloudJson.Options);
        MainThread.BeginRequest();
        _ = Task.Run(async () =>
        {
            CloudException? error = null;
            T? reply = null;
            try
            {
                await ServerStartup.WaitAsync().ConfigureAwait(false);
                using var request = new HttpRequestMessage(method, url) { Content = new ByteArrayContent(json) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                if (token.Length > 0) request.Headers.Add(CloudPaths.SessionTokenHeader, token);
                using var response = await Http.SendAsync(request).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    reply = JsonSerializer.Deserialize<T>(bytes, CloudJson.Options) ?? throw new JsonException("empty reply");
                else
                    error = ErrorOf((int)response.StatusCode, bytes);
            }
            catch (JsonException)
            {
                error = new CloudException(CloudErrorCodes.BadReply, "the backend sent a reply that could not be read");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                error = new CloudException(CloudErrorCodes.NetworkError, "the backend could not be reached");
            }
            MainThread.Post(() =>
            {
                MainThread.EndRequest();
                onReply(error, error is null ? reply : null);
            });
        });
    }

    private static CloudException ErrorOf(int status, byte[] body)
    {
        try
        {
            var e = JsonSerializer.Deserialize<CloudErrorReply>(body, CloudJson.Options);
            if (e is { Code.Length: > 0 }) return new CloudException(e.Code, e.Message);
        }
        catch (JsonException)
        {
        }
        return new CloudException(CloudErrorCodes.BadReply, $"the backend answered HTTP {status}");
    }
}
