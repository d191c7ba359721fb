namespace KaiteAtete.Platform.Cloud;

/// <summary>The backend package's settings, set on the scene object that carries the backend controller.</summary>
public sealed class CloudSettings : Component
{
    /// <summary>Address of the backend; empty uses <see cref="CloudClient.DefaultServerUrl"/>.</summary>
    public string serverUrl = "";

    public string EffectiveServerUrl => serverUrl.Length > 0 ? serverUrl : CloudClient.DefaultServerUrl;
}
