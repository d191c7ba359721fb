namespace KaiteAtete.Platform.Services;

/// <summary>Hands a text, a link and an image file to other apps.</summary>
public interface IShareService
{
    void Share(string text, string url, string imagePath);
}
