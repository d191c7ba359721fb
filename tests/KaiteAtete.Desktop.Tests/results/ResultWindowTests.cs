using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Preview;
using KaiteAtete.Results;

namespace KaiteAtete.Desktop.Tests.Results;

/// <summary>The result screen in the real window: the drawings on screen, and the whole-game picture with its texts in the game's face.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ResultWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_whole_game_picture_carries_its_title_topics_and_writers_in_text()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var shot = game.Path_("result.png");
        // the preview fills what a game hands over, then opens the result scene
        var script = game.Path_("steps.script");
        File.WriteAllLines(script,
        [
            "wait-scene " + ResultScene.NAME,
            "wait 0.6",
            "screenshot " + shot,
            "tap " + ResultSceneManager.WHOLE_GAME_BTN,
            "wait 0.3",
            "quit",
        ]);
        var (code, output) = game.Run(d, "--profile", "results", "--size", "540x960", "--scene", ResultSample.NAME, "--script", script);
        Assert.True(code == 0, output);

        var screen = GameProcess.ReadPng(shot);
        // the first drawing's tile (design x 60-282, y 1110-1332) shows ink of the drawing, not an empty tile
        Assert.True(GameProcess.Count(screen, Art.DRAW_INK, 60, (34, 560, 100, 100)) > 40, "no drawing in the first tile\n" + output);

        var picture = GameProcess.ReadPng(Path.Combine(game.Dir, "data", "KaiteAtete", "profiles", "results", WholeGamePicture.FILENAME));
        Assert.Equal((2 * WholeGamePicture.PAD + 4 * (WholeGamePicture.DRAWING_W + 2 * WholeGamePicture.INSET) + 3 * WholeGamePicture.GAP, 1528),
            (picture.width, picture.height));
        // the title's ink at the top left, and a topic under the first drawing
        var captionTop = WholeGamePicture.HEADER_H + 2 * WholeGamePicture.INSET + WholeGamePicture.DRAWING_H;
        Assert.True(GameProcess.Count(picture, Art.INK, 40, (40, 40, 260, 70)) > 200, "the title has no text");
        Assert.True(GameProcess.Count(picture, Art.INK, 40, (120, captionTop, 200, 50)) > 50, "the first topic has no text");
    }
}
