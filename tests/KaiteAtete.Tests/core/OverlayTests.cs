using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class OverlayTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public OverlayTests()
    {
        SceneManager.Register("core-overlays", () =>
        {
            Prefabs.Loading(null);
            Prefabs.HideObj(null, "LastTurnMsg", new FrameRect(0, 800, 1080, 1120), "ラストターン！", Art.PLAYER[1], Color.white);
            var canvas = new GameObject("Canvas");
            Prefabs.PlayerNode(canvas, "PlayerNode1", 60, 980);
            var mark = Prefabs.Node("Mark", canvas, FrameRect.FromCentre(540, 960, 200, 80));
            mark.AddComponent(new Animator { controller = Motion.PointPop() });
            mark.AddComponent<AnimEndDelete>();
        });
        host.LoadScene("core-overlays");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Loading_starts_hidden_and_shows_and_hides_on_request()
    {
        var loading = host.Get<Loading>("Loading");
        Assert.False(host.IsShown("Loading"));
        loading.Show();
        host.Step();
        Assert.True(host.IsShown("Loading"));
        Assert.Equal(Loading.LABEL, host.TextOf("LoadingLabel"));
        loading.Hide();
        Assert.False(host.IsShown("Loading"));
    }

    [Fact]
    public void Loading_takes_taps_at_once_but_appears_only_when_the_wait_lasts()
    {
        var loading = host.Get<Loading>("Loading");
        loading.Show();
        host.Step();
        Assert.True(host.IsShown("Loading"));
        Assert.Equal(0f, loading.gameObject.worldAlpha);
        host.StepSeconds(Loading.SHOW_DELAY + Loading.FADE_IN + 0.1f);
        Assert.Equal(1f, loading.gameObject.worldAlpha);
        // shown again while up, it does not blink out
        loading.Show();
        host.Step();
        Assert.Equal(1f, loading.gameObject.worldAlpha);
        // a second wait starts invisible again
        loading.Hide();
        loading.Show();
        host.Step();
        Assert.Equal(0f, loading.gameObject.alpha);
    }

    [Fact]
    public void A_banner_plays_once_marks_its_end_and_stays_shown_also_when_shown_again()
    {
        var banner = host.Get<HideObj>("LastTurnMsg");
        Assert.False(host.IsShown("LastTurnMsg"));
        Assert.False(banner.animEnd);
        banner.Show();
        Assert.True(host.StepUntil(() => banner.animEnd, 3f));
        host.StepSeconds(1);
        Assert.True(host.IsShown("LastTurnMsg"));
        banner.Show();
        host.Step();
        Assert.True(host.IsShown("LastTurnMsg"));   // no hiding itself first
        Assert.True(banner.animEnd);
    }

    [Fact]
    public void A_mark_with_anim_end_delete_removes_itself_when_its_animation_ends()
    {
        Assert.NotNull(GameObject.TryFind("Mark"));
        Assert.True(host.StepUntil(() => GameObject.TryFind("Mark") == null, Art.POINT_LIFE + 0.1f));
    }

    [Fact]
    public void A_bubble_copied_from_a_template_shows_its_text_and_removes_itself()
    {
        var template = Prefabs.Hukidashi(host.Find("Canvas"), "HukidashiTemplate", FrameRect.FromCentre(300, 300, 240, 84));
        template.gameObject.SetActive(false);
        var bubble = GameObject.Instantiate(template.gameObject, host.Find("Canvas"));
        bubble.name = "Bubble";
        bubble.SetActive(true);
        bubble.GetComponent<Hukidashi>().SetText("いいね");
        host.Step();
        Assert.Equal("いいね", host.TextOf("Bubble"));
        Assert.True(host.StepUntil(() => GameObject.TryFind("Bubble") == null, Art.BUBBLE_LIFE + 0.1f));
        Assert.NotNull(GameObject.TryFind("HukidashiTemplate"));
    }

    [Fact]
    public void A_bubble_hangs_its_dark_edged_tail_under_its_middle()
    {
        var rect = FrameRect.FromCentre(300, 300, 240, 84);
        var bubble = Prefabs.Hukidashi(host.Find("Canvas"), "TailBubble", rect);
        var tail = bubble.gameObject.GetChild(1);
        Assert.Equal(bubble.gameObject.position.X, tail.position.X, 3);
        Assert.True(tail.position.Y < bubble.gameObject.position.Y - rect.height / 2 + tail.size.Y / 2);
        var sprite = tail.GetComponent<Image>().sprite!;
        Assert.Equal(Looks.ICON_BUBBLE_TAIL, sprite.icon);
        Assert.Equal(Art.INK, sprite.accent);
    }

    [Fact]
    public void A_member_card_shows_its_colour_badge_and_name_and_greys_out()
    {
        var node = host.Get<PlayerNode>("PlayerNode1");
        node.Hide();
        Assert.False(host.IsShown("PlayerNode1"));
        node.Show(2, "みさき");
        Assert.True(host.IsShown("PlayerNode1"));
        Assert.Equal("みさき", host.TextOf("PlayerNode1Name"));
        Assert.Same(node.images[2], node.image.sprite);
        Assert.Equal(Looks.ICON_BADGE[2], host.Get<Image>("PlayerNode1Badge").sprite!.icon);
        node.GrayOut(true);
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 1f), node.image.color);
        node.GrayOut(false);
        Assert.Equal(Color.white, node.image.color);
    }
}
