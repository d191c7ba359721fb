using System.Text.Json;
using KaiteAtete.Core;
using KaiteAtete.Settings;

namespace KaiteAtete.Desktop.Tests.Settings;

/// <summary>The settings and how-to-play scenes in the real window: a toggle tapped in the window, the page scrolled by a drag.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SettingWindowTests(DisplayFixture display)
{
    // the sound tile's switch (design x 194-314, y 450-514) in a 540 x 960 window
    private static readonly (int x, int y, int w, int h) SoundSwitch = (100, 228, 54, 26);

    [SkippableFact]
    public void A_fresh_profile_shows_sound_off_a_tap_turns_it_on_and_stores_it_and_the_how_to_play_page_scrolls_under_a_drag()
    {
        var d = display.Require();
        using var game = new GameProcess();
        string Shot(string name) => game.Path_(name + ".png");
        var (code, output) = game.RunScript(d, SettingScene.NAME,
        [
            "wait 0.4",
            "screenshot " + Shot("off"),
            "tap SoundBtn",
            "wait 0.3",
            "screenshot " + Shot("on"),
            "tap AsobikataBtn",
            "wait-scene " + AsobikataScene.NAME,
            "wait 0.4",
            "screenshot " + Shot("page-top"),
            "drag 540 1600 540 500 20",
            "wait 0.8",
            "screenshot " + Shot("page-down"),
            "quit",
        ], "--size", "540x960");
        Assert.True(code == 0, output);

        var on = GameProcess.ReadPng(Shot("on"));
        var off = GameProcess.ReadPng(Shot("off"));
        var area = SoundSwitch.w * SoundSwitch.h;
        // "SOUND" was never set: it reads 0, which the tile shows as off
        Assert.True(GameProcess.Count(off, Art.SWITCH_OFF, 8, SoundSwitch) > area / 3, "the sound switch is not off at first");
        Assert.True(GameProcess.Count(on, Art.ACCENT, 8, SoundSwitch) > area / 3, "the sound switch did not turn on");
        var settings = Directory.GetFiles(game.Dir, "settings.json", SearchOption.AllDirectories).Single();
        using (var doc = JsonDocument.Parse(File.ReadAllText(settings)))
            Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty(Defain.SOUND).GetInt32());

        // the cards' ink moved under the fixed band
        var top = GameProcess.ReadPng(Shot("page-top"));
        var down = GameProcess.ReadPng(Shot("page-down"));
        Assert.True(GameProcess.InkDifference(top, down, Art.INK, 40, (30, 100, 480, 800)) > 2000, "the page did not scroll");
        Assert.True(GameProcess.InkDifference(top, down, Art.INK2, 40, (100, 5, 340, 60)) < 50, "the band scrolled with the page");
    }
}
