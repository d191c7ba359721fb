using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public SoundManagerTests()
    {
        SceneManager.Register("core-sound-a", () => Prefabs.SoundManager());
        SceneManager.Register("core-sound-b", () => Prefabs.SoundManager());
        host.LoadScene("core-sound-a");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]     // never set: a new installation is silent
    [InlineData(-1, false)]
    [InlineData(2, false)]     // a value the game never writes counts as off
    public void Effects_play_only_when_sound_reads_exactly_1(int sound, bool plays)
    {
        SettingsStore.SetInt(Defain.SOUND, sound);
        SoundManager.PlaySe(SoundBank.SE_CORRECT);
        Assert.Equal(plays ? [("SE", "se1")] : [], host.Audio.OneShots);
    }

    [Fact]
    public void The_setting_is_read_at_every_call()
    {
        SettingsStore.SetInt(Defain.SOUND, 1);
        SoundManager.PlaySe(0);
        SettingsStore.SetInt(Defain.SOUND, -1);
        SoundManager.PlaySe(0);
        SettingsStore.SetInt(Defain.SOUND, 1);
        SoundManager.PlaySe(6);
        Assert.Equal([("SE", "se0"), ("SE", "se6")], host.Audio.OneShots);
    }

    [Fact]
    public void Effects_overlap_on_the_one_channel()
    {
        SettingsStore.SetInt(Defain.SOUND, 1);
        SoundManager.PlaySe(2);
        SoundManager.PlaySe(2);
        Assert.Equal(2, host.Audio.OneShots.Count);
    }

    [Fact]
    public void Music_already_playing_goes_on_when_sound_is_turned_off_until_bgm_0()
    {
        SettingsStore.SetInt(Defain.SOUND, 1);
        SoundManager.ChangeBgm(1);
        SettingsStore.SetInt(Defain.SOUND, -1);
        SoundManager.PlaySe(0);
        Assert.True(SoundManager.bgm1!.isPlaying);
        SoundManager.ChangeBgm(0);
        Assert.False(SoundManager.bgm1.isPlaying);
        Assert.Empty(host.Audio.OneShots);
    }

    // "12" means bgm1 and bgm2 play; "-" neither.
    [Theory]
    [InlineData("", 1, "1")]
    [InlineData("", 2, "2")]
    [InlineData("", 0, "-")]
    [InlineData("1", 0, "-")]
    [InlineData("12", 0, "-")]
    [InlineData("1", 2, "2")]
    [InlineData("2", 1, "1")]
    [InlineData("12", 1, "12")]    // bgm1 already plays: bgm2 is not touched
    [InlineData("12", 2, "12")]
    [InlineData("1", 3, "1")]      // any other number does nothing
    [InlineData("2", -1, "2")]
    public void ChangeBgm(string playing, int n, string after)
    {
        if (playing.Contains('1')) SoundManager.bgm1!.Play();
        if (playing.Contains('2')) SoundManager.bgm2!.Play();
        SoundManager.ChangeBgm(n);
        var now = (SoundManager.bgm1!.isPlaying ? "1" : "") + (SoundManager.bgm2!.isPlaying ? "2" : "");
        Assert.Equal(after, now.Length == 0 ? "-" : now);
    }

    [Fact]
    public void A_manager_placed_in_every_scene_yields_the_first_one_across_loads()
    {
        var first = SoundManager.singleton;
        Assert.NotNull(first);
        SoundManager.bgm1!.Play();
        SceneManager.LoadScene("core-sound-b");
        host.Step();
        Assert.Same(first, SoundManager.singleton);
        Assert.Single(GameObject.Find("SoundManager").scene.roots, r => r.name == "SoundManager");
        Assert.True(SoundManager.bgm1.isPlaying);
        Assert.Equal(SoundBank.EFFECT_COUNT, SoundManager._SE.Count);
    }

    [Fact]
    public void Without_a_manager_effects_and_music_do_nothing()
    {
        host.Dispose();
        using var bare = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        SettingsStore.SetInt(Defain.SOUND, 1);
        SoundManager.PlaySe(0);
        SoundManager.ChangeBgm(1);
        Assert.Null(SoundManager.singleton);
        Assert.Empty(bare.Audio.OneShots);
    }
}
