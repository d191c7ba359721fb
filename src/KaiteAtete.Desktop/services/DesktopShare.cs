using KaiteAtete.Platform;
using KaiteAtete.Platform.Services;

namespace KaiteAtete.Desktop.Services;

/// <summary>A desktop has no share sheet: the text and link go to the clipboard and the picture opens in the default viewer.</summary>
internal sealed class DesktopShare(Action<string> writeClipboard, Func<string, bool> open) : IShareService
{
    public void Share(string text, string url, string imagePath)
    {
        var message = string.IsNullOrEmpty(url) ? text : text + " " + url;
        writeClipboard(message);
        Debug.LogNotice("share: copied to the clipboard: " + message);
        if (string.IsNullOrEmpty(imagePath)) return;
        if (!File.Exists(imagePath)) { Debug.Log("share: no picture at " + imagePath); return; }
        if (!open(Path.GetFullPath(imagePath))) Debug.Log("share: no image viewer to open " + imagePath);
    }
}
