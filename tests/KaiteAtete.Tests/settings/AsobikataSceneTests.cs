/*
 * Walks through the how-to-play page as a player would, without a server. The kit is made before
 * the test and disposed after it, and the test moves between scenes by tapping buttons and waiting
 * for the next scene.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Tests.Results;

namespace KaiteAtete.Tests.Settings;

/// <summary>"08_Asobikata", the how-to-play page, on the headless host: reached from the settings, scrolled by a drag, left by its back button.</summary>
[Collection(EngineCollection.Name)]
public sealed class AsobikataSceneTests : IAsyncLifetime
{
    private SceneTestKit kit = null!;

    private HeadlessHost host => kit.Host;

    public async Task InitializeAsync() => kit = await SceneTestKit.StartAsync(withServer: false);

    public async Task DisposeAsync() => await kit.DisposeAsync();

    [Fact]
    public void How_to_play_scrolls_its_page_and_goes_back_to_the_settings()
    {
        kit.Open(Defain.SETTING_SCENE);
        host.Tap("AsobikataBtn");
        host.WaitForScene(Defain.ASOBIKATA_SCENE);
        host.Step();
        var page = host.Find("Page").GetComponent<ScrollView>();
        // Without content taller than the view, the drag below could prove nothing.
        Assert.True(page.scrollRange > 0);
        var top = page.content!.localPosition.Y;
        var mid = new Vector2(page.gameObject.position.X, page.gameObject.position.Y);
        host.Drag(mid, mid + new Vector2(0, 600), frames: 12);
        // The extra frames let the scroll settle after the finger lifts.
        host.Step(30);
        // A position of 1 is the top of the page, so less than 1 means that it has moved down.
        Assert.True(page.verticalNormalizedPosition < 1);
        Assert.NotEqual(top, page.content.localPosition.Y);

        host.Tap("BackBtn");
        host.WaitForScene(Defain.SETTING_SCENE);
    }
}
