/*
 * Checks that a Scrollbar hides itself when the whole content is visible. Each case builds a bar
 * with a handle, sets the visible fraction as the size and runs one step, in which the bar applies
 * the change. Hidden means that the bar's Image is disabled and the handle is inactive, and both
 * must agree. A fraction of 1 or more hides the bar, while 0.99 already shows it.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class ScrollbarTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f, false)]   // an empty or short list: nothing to scroll, no bar
    [InlineData(2f, false)]
    [InlineData(0.99f, true)]
    [InlineData(0.3f, true)]
    public void The_bar_shows_only_when_there_is_something_to_scroll(float visibleFraction, bool shown)
    {
        SceneManager.Register("scrollbar", () =>
        {
            var bar = new GameObject("Bar") { size = new Vector2(16, 600) };
            bar.AddComponent(new Image { sprite = Sprite.Panel(Color.white, 8) });
            var handle = new GameObject("Handle", bar);
            handle.AddComponent(new Image { sprite = Sprite.Panel(Color.black, 8) });
            bar.AddComponent(new Scrollbar { handle = handle });
        });
        host.LoadScene("scrollbar");
        var scrollbar = host.Get<Scrollbar>("Bar");
        scrollbar.size = visibleFraction;
        scrollbar.SetValueWithoutNotify(1f);
        host.Step();
        Assert.Equal(shown, host.Find("Bar").GetComponent<Image>().enabled);
        Assert.Equal(shown, host.Find("Handle").activeSelf);
    }
}
