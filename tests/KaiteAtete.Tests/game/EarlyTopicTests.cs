using KaiteAtete.Game;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Game;

/// <summary>
/// Own topics and the order of arrival: a turn's topic may come after drawing began there, and the next writer's may
/// come while a slower client still shows the end of the last turn, which must keep the closing turn's topic.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EarlyTopicTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public EarlyTopicTests()
    {
        host.StartGame();
        GameSceneManager.odais = ["", "", "", ""];
        GameSceneManager._playerInfo = [",わたし,0,1,,0,0", "other,あいて,1,2,,0,0"];
        host.LoadScene(GameScene.NAME);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(GameSceneManager.SHOW_START_TEXT, "", false)]
    [InlineData(GameSceneManager.TERN_START, "", true)]
    [InlineData(GameSceneManager.GAME, "ねこ", false)]
    [InlineData(GameSceneManager.GAME, "", true)]
    [InlineData(GameSceneManager.CORRECT, "ねこ", false)]
    public void A_topic_belongs_to_this_turn_or_waits_for_the_next(int phase, string topicBefore, bool thisTurn)
    {
        var gsm = host.Get<GameSceneManager>(nameof(GameSceneManager));
        host.WaitFor(() => gsm.phase == GameSceneManager.TERN_START, "the first turn's start");
        gsm.StopAllCoroutines();
        gsm.isHintMode = true;
        gsm.phase = phase;
        gsm.nowOdai = topicBefore;
        gsm.SendSelfOdaiRPC("いぬ");
        Assert.Equal(thisTurn ? "いぬ" : topicBefore, gsm.nowOdai);
        // late in the drawing phase the guesser's hint follows the topic
        if (phase == GameSceneManager.GAME && thisTurn) Assert.Equal("●●", gsm.answerTextSet.odai.text);

        gsm.StartCoroutine(gsm.StartTurn(2));
        Assert.Equal(thisTurn ? "" : "いぬ", gsm.nowOdai);
        // an early topic is used once: the turn after starts from the list again
        gsm.StopAllCoroutines();
        gsm.StartCoroutine(gsm.StartTurn(3));
        Assert.Equal("", gsm.nowOdai);
    }
}
