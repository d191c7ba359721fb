using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class WaitMsgTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly WaitMsg wait;

    public WaitMsgTests()
    {
        SceneManager.Register("core-wait", () => Prefabs.WaitMsg(null));
        host.LoadScene("core-wait");
        wait = host.Get<WaitMsg>("WaitMsg");
    }

    public void Dispose() => host.Dispose();

    private string Shown => host.TextOf("WaitMsg");

    [Theory]
    [InlineData(1, "他プレイヤーを待機中")]
    [InlineData(2, "PLAYER1のゲーム開始待ち")]
    [InlineData(4, "PLAYER1のゲーム開始待ち")]
    public void The_first_player_waits_for_others_and_the_rest_for_player_1(int pNum, string text)
    {
        wait.ShowMsg(pNum);
        Assert.Equal(text, Shown);
        Assert.True(wait.gameObject.activeSelf);
    }

    [Fact]
    public void Dots_grow_every_30_frames_and_the_fourth_is_never_seen()
    {
        wait.ShowMsg(2);
        var seen = new List<string>();
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            if (seen.Count == 0 || seen[^1] != Shown)
                seen.Add(Shown);
        }
        const string t = "PLAYER1のゲーム開始待ち";
        Assert.Equal([t, t + ".", t + "..", t + "...", t, t + "."], seen);
    }

    [Fact]
    public void Each_text_lasts_exactly_wait_time_frames()
    {
        wait.ShowMsg(1);
        host.Step(29);
        Assert.Equal(wait.p1Msg, Shown);
        host.Step();
        Assert.Equal(wait.p1Msg + ".", Shown);
    }

    [Fact]
    public void Show_msg_while_dots_show_resets_the_text_but_not_the_count()
    {
        wait.ShowMsg(2);
        host.Step(60);
        Assert.Equal(2, wait.dotCounter);
        wait.ShowMsg(1);
        Assert.Equal(wait.p1Msg, Shown);
        host.Step(30);
        Assert.Equal(wait.p1Msg + ".", Shown);
        host.Step(30);
        Assert.Equal(wait.p1Msg, Shown);     // back to plain text after one dot, not three
    }
}
