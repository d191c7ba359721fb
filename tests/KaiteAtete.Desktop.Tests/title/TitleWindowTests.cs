using System.Text.Json;
using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Desktop.Tests.Title;

[Collection(DisplayCollection.Name)]
public sealed class TitleWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_plain_start_opens_the_title_beside_its_own_server_and_disagreeing_ends_the_program_cleanly()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var shot = game.Path_("terms.png");
        var script = game.Path_("steps.script");
        File.WriteAllLines(script,
        [
            "wait-scene 01_Title",
            "wait-shown KiyakuFrameAgreeBtn",
            // the popup's scale-in is over
            "wait 0.5",
            "screenshot " + shot,
            "tap KiyakuFrameNotAgreeBtn",
            // only reached when the tap did not end the program: the script then fails with exit code 1
            "wait-scene 02_SelectMode 20",
        ]);
        // the start-up checks' line is a diagnostic: only a verbose run prints it
        var (code, output) = game.Run(d, "--script", script, "--verbose");
        Assert.True(code == 0, output);
        Assert.Contains("server: started in this process", output);
        Assert.Contains("title: start-up checks passed", output);

        var img = GameProcess.ReadPng(shot);
        Assert.True(GameProcess.DistinctColours(img) > 500, $"only {GameProcess.DistinctColours(img)} colours");
        // the terms card: white, with the accent agree button and the deep paper of the terms plate
        Assert.True(GameProcess.Count(img, Art.SURFACE, 2, (40, 80, 460, 60)) > 460 * 60 / 2, "the terms card is missing");
        Assert.True(GameProcess.Count(img, Art.ACCENT, 6, (290, 800, 190, 50)) > 190 * 50 / 2, "the agree button is missing");
        Assert.True(GameProcess.Count(img, Art.PAPER_DEEP, 4, (60, 240, 420, 480)) > 420 * 480 / 3, "the terms plate is missing");

        // what the title stored before the program ended is on disk
        var settings = Directory.GetFiles(game.Dir, "settings.json", SearchOption.AllDirectories).Single();
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty(Defain.SOUND).GetInt32());
    }

    [SkippableFact]
    public void The_embedded_server_starts_its_room_service_only_once_the_title_checks_are_over()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var script = game.Path_("steps.script");
        var next = game.Path_("next.script");
        File.WriteAllLines(script, ["wait-scene 01_Title", "wait-shown KiyakuFrameAgreeBtn 60", "follow " + next + " 120"]);
        var (code, output) = game.RunWith(d, (p, soFar) =>
        {
            Wait.Until(() => soFar().Contains(Program.RoomServiceStarting, StringComparison.Ordinal) || p.HasExited,
                () => Thread.Sleep(20), "the room service's start", int.MaxValue, TimeSpan.FromSeconds(60));
            File.WriteAllLines(next, ["quit"]);
        }, "--script", script, "--verbose");
        Assert.True(code == 0, output);
        // the silo competed with the checks' first answers when it started beside the backend
        var checks = output.IndexOf("title: start-up checks passed", StringComparison.Ordinal);
        var rooms = output.IndexOf(Program.RoomServiceStarting, StringComparison.Ordinal);
        Assert.True(checks >= 0 && rooms > checks, output);
    }
}
