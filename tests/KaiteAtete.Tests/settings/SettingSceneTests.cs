using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Tests.Results;

namespace KaiteAtete.Tests.Settings;

/// <summary>"09_Setting" on the headless host: the toggles with their pictures, sound and buzz, and the ways out.</summary>
[Collection(EngineCollection.Name)]
public sealed class SettingSceneTests : IAsyncLifetime
{
    private SceneTestKit kit = null!;

    private HeadlessHost host => kit.Host;

    public async Task InitializeAsync() => kit = await SceneTestKit.StartAsync(withServer: false);

    public async Task DisposeAsync() => await kit.DisposeAsync();

    private void Open(int sound, int vibration)
    {
        SettingsStore.SetInt(Defain.SOUND, sound);
        SettingsStore.SetInt(Defain.VIBRATION, vibration);
        kit.Open(Defain.SETTING_SCENE);
    }

    /// <summary>The picture the toggle shows while up: the sound button's slot 0 and the vibration button's slot 2 are "on".</summary>
    private bool ShowsOn(string button)
    {
        var up = host.Find(button).GetChild(0).GetComponent<Image>().sprite;
        return button == "SoundBtn" ? up == host.Get<SoundButton>(button).sprites[0] : up == host.Get<VibrationButton>(button).sprites[2];
    }

    private bool MusicPlays => SoundManager.bgm1 != null && SoundManager.bgm1.isPlaying;

    [Theory]
    [InlineData(1, -1, true)]    // off: the press itself still sounds
    [InlineData(-1, 1, false)]   // on: the press is silent
    [InlineData(0, 1, false)]    // never set: shows off, one tap turns it on and starts the music
    [InlineData(2, 1, false)]
    public void Sound_toggle_writes_its_setting_switches_the_music_and_the_pictures(int before, int after, bool pressSounds)
    {
        Open(before, 1);
        Assert.Equal(before == 1, ShowsOn("SoundBtn"));
        SoundManager.ChangeBgm(before == 1 ? 1 : 0);
        host.Audio.OneShots.Clear();

        host.Tap("SoundBtn");
        Assert.Equal(after, SettingsStore.GetInt(Defain.SOUND));
        Assert.Equal(after == 1, ShowsOn("SoundBtn"));
        Assert.Equal(after == 1, MusicPlays);
        Assert.Equal(pressSounds, host.Audio.OneShots.Count > 0);
    }

    [Theory]
    [InlineData(1, 0, true)]     // off: the press still buzzes
    [InlineData(0, 1, false)]    // on: the press is still
    [InlineData(2, 1, true)]     // shows off and turns on, though the press buzzes (only 0 keeps still)
    public void Vibration_toggle_writes_its_setting_and_the_pictures(int before, int after, bool pressBuzzes)
    {
        Open(1, before);
        Assert.Equal(before == 1, ShowsOn("VibrationBtn"));
        host.Vibrator.Requests.Clear();

        host.Tap("VibrationBtn");
        Assert.Equal(after, SettingsStore.GetInt(Defain.VIBRATION));
        Assert.Equal(after == 1, ShowsOn("VibrationBtn"));
        Assert.Equal(pressBuzzes, host.Vibrator.Requests.Count > 0);
    }

    [Theory]
    [InlineData("AsobikataBtn", Defain.ASOBIKATA_SCENE)]
    [InlineData("BlockUsersBtn", Defain.BLOCK_USER_LIST)]
    [InlineData("BackBtn", Defain.TITLE_SCENE)]
    public void Each_way_out_loads_its_scene(string button, string scene)
    {
        Open(1, 1);
        host.Tap(button);
        host.WaitForScene(scene);
    }
}
