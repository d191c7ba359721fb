namespace KaiteAtete.Platform.Services;

/// <summary>Share where nothing can receive it: the request is logged and kept (tests).</summary>
public sealed class LoggingShareService : IShareService
{
    public List<(string text, string url, string imagePath)> Shared { get; } = new();

    public void Share(string text, string url, string imagePath)
    {
        Shared.Add((text, url, imagePath));
        Debug.Log($"share: {text} {url} {imagePath}");
    }
}
