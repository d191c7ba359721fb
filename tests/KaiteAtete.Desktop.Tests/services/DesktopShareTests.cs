using KaiteAtete.Desktop.Services;
using KaiteAtete.Platform;

namespace KaiteAtete.Desktop.Tests.Services;

public sealed class DesktopShareTests
{
    [Fact]
    public void Sharing_copies_text_and_link_and_opens_the_picture_by_its_full_path()
    {
        var clip = new List<string>();
        var opened = new List<string>();
        var png = Path.GetTempFileName();
        try
        {
            new DesktopShare(clip.Add, p => { opened.Add(p); return true; }).Share("6問正解！", "https://example.invalid/app", png);
            Assert.Equal(["6問正解！ https://example.invalid/app"], clip);
            Assert.Equal([Path.GetFullPath(png)], opened);
        }
        finally
        {
            File.Delete(png);
        }
    }

    [Fact]
    public void A_missing_picture_is_not_handed_to_the_viewer()
    {
        var opened = new List<string>();
        new DesktopShare(_ => { }, p => { opened.Add(p); return true; }).Share("text", "", "/nonexistent/canvas1.png");
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void Only_web_addresses_are_opened(string url)
    {
        Debug.StartCapture();
        try
        {
            DesktopOpener.OpenUrl(url);
            Assert.Contains(Debug.Captured, l => l.Contains("OpenURL refused"));
        }
        finally
        {
            Debug.StopCapture();
        }
    }
}
