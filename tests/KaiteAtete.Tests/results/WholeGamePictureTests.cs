using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;
using KaiteAtete.Platform.Services;
using KaiteAtete.Results;
using static KaiteAtete.Tests.Results.ResultSceneFixture;
using P = KaiteAtete.Results.WholeGamePicture;

namespace KaiteAtete.Tests.Results;

/// <summary>The picture of a whole game, built from the captures on disk and shared from the result screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class WholeGamePictureTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public WholeGamePictureTests() => host.StartGame();

    public void Dispose() => host.Dispose();

    private const int CardW = P.DRAWING_W + 2 * P.INSET;
    private const int CardH = P.DRAWING_H + 2 * P.INSET + P.CAPTION_H;

    /// <summary>Writes the captures of turns 1..n, each a distinct grey, skipping <paramref name="missing"/>.</summary>
    private static void Captures(int n, int missing = 0)
    {
        for (var t = 1; t <= n; t++)
        {
            if (t == missing) continue;
            var tex = new Texture2D(96, 92);
            tex.Fill(new Color(t / 40f, t / 40f, t / 40f));
            File.WriteAllBytes(Path.Combine(Application.persistentDataPath, CaptureFromCamera.FILENAME + t + CaptureFromCamera.EXTENTION), tex.EncodeToPNG());
        }
    }

    /// <summary>The colour at the middle of turn t's drawing in a picture of <paramref name="turns"/> turns.</summary>
    private static Color DrawingCentre(Texture2D pic, int turns, int t)
    {
        var cols = WholeGamePicture.Columns(turns);
        var x = P.PAD + (t - 1) % cols * (CardW + P.GAP) + P.INSET + P.DRAWING_W / 2;
        var y = P.HEADER_H + (t - 1) / cols * (CardH + P.GAP) + P.INSET + P.DRAWING_H / 2;
        return pic.GetPixel(x, y);
    }

    [Theory]
    [InlineData(1, 0, 1, 1)]
    [InlineData(4, 0, 2, 2)]
    [InlineData(20, 0, 4, 5)]
    [InlineData(8, 3, 4, 2)]
    public void Every_finished_turn_has_its_card_in_the_grid(int turns, int missing, int cols, int rows)
    {
        host.LoadScene(ResultScene.NAME);
        Captures(turns, missing);
        var roster = new[] { Player("はるか", 0), Player("ゆうと", 1), Gone(), Gone() };
        var topics = Enumerable.Range(1, turns).Select(i => "おだい" + i).ToArray();
        var path = WholeGamePicture.Write(CaptureFromCamera.singleton!, turns, topics, roster, "へや");
        Assert.Equal(WholeGamePicture.PathOf(), path);
        var pic = ImageConversion.LoadImage(File.ReadAllBytes(path!));

        Assert.Equal(2 * P.PAD + cols * CardW + (cols - 1) * P.GAP, pic.width);
        Assert.Equal(P.HEADER_H + rows * CardH + (rows - 1) * P.GAP + P.FOOTER_H + P.PAD, pic.height);
        for (var t = 1; t <= turns; t++)
        {
            var c = DrawingCentre(pic, turns, t);
            // a missing capture reads back blank: a white drawing, not a hole in the grid
            var want = t == missing ? 1f : t / 40f;
            Assert.InRange(c.r, want - 0.02f, want + 0.02f);
            Assert.Equal(1f, c.a, 2);
        }
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*.part"));
    }

    [Fact]
    public void The_writer_of_each_turn_comes_from_the_game_or_from_the_writing_order_while_nobody_left()
    {
        var roster = new[] { Player("はるか", 0), Player("ゆうと", 1), Player("みさき", 2), Gone() };
        Assert.Equal(["はるか", "ゆうと", "みさき", "はるか"], Enumerable.Range(1, 4).Select(t => WholeGamePicture.WriterOf(t, roster, null)!.name));
        Assert.Equal("みさき", WholeGamePicture.WriterOf(1, roster, [2])!.name);
        roster[1].Delete();
        Assert.Null(WholeGamePicture.WriterOf(1, roster, null));
    }

    [Fact]
    public void The_share_button_writes_the_picture_once_and_shares_it()
    {
        Set([Player("わたし", 0, id: ""), Player("ゆうと", 1)], finished: 3, correct: 1);
        host.LoadScene(ResultScene.NAME);
        Captures(3);
        host.Step();
        host.Tap(ResultSceneManager.WHOLE_GAME_BTN);
        var shared = ((LoggingShareService)PlatformServices.Share).Shared.Single();
        Assert.Equal(ResultSceneManager.WholeGameShareText(), shared.text);
        Assert.Equal(WholeGamePicture.PathOf(), shared.imagePath);
        Assert.True(File.Exists(shared.imagePath));
    }

    [Fact]
    public void A_game_without_a_finished_turn_offers_no_picture()
    {
        Set([Player("わたし", 0, id: ""), Player("ゆうと", 1)], finished: 0, correct: 0, endStat: HandOver.GAME_END_ALONE);
        host.LoadScene(ResultScene.NAME);
        host.Step();
        Assert.False(host.IsShown(ResultSceneManager.WHOLE_GAME_BTN));
    }
}
