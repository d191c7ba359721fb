/*
 * Guards the static HandOver fields against leaking from one run into the next. The test fills
 * them while a first HeadlessHost is open, disposes of it, creates a second one and expects the
 * starting values. Static fields outlive the host object, so the reset has to come from disposing
 * of one host or creating the next.
 */
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

/// <summary>What one scene hands the next lives for one run: the next host starts with nothing handed over.</summary>
[Collection(EngineCollection.Name)]
public sealed class HandOverTests
{
    [Fact]
    public void A_new_host_starts_with_nothing_handed_over_by_the_last_run()
    {
        // The block ends the first host before the second is created.
        using (var first = new HeadlessHost(new HeadlessOptions { InMemorySettings = true }))
        {
            first.StartGame();
            HandOver.odais = ["ねこ"];
            HandOver._playerInfo = [",わたし,0,1,,0,0"];
            HandOver.playerInfo = [new PlayerInfo { name = "わたし" }];
            HandOver.correctNum = 3;
            HandOver.progressTurn = 4;
            HandOver.gameEndStat = HandOver.GAME_END_REPORTED;
            HandOver.offenderName = "ゆうと";
            HandOver.offenderColor = 2;
            HandOver.odaiResultArry = ["ねこ", "いぬ"];
            HandOver.writerResultArry = [1, 0];
            HandOver.isRoomContinue = true;
        }

        using var next = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        Assert.Empty(HandOver.odais);
        Assert.Empty(HandOver._playerInfo);
        Assert.Empty(HandOver.playerInfo);
        Assert.Equal((0, 0, HandOver.GAME_END_NORMAL), (HandOver.correctNum, HandOver.progressTurn, HandOver.gameEndStat));
        Assert.Equal(("", 0), (HandOver.offenderName, HandOver.offenderColor));
        // The topics start as MAX_TURN null slots, not as an empty array, unlike the writers'
        // results below.
        Assert.Equal(new string[Defain.MAX_TURN], HandOver.odaiResultArry);
        Assert.Empty(HandOver.writerResultArry);
        Assert.False(HandOver.isRoomContinue);
    }
}
