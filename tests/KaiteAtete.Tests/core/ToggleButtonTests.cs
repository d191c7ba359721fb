using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ToggleButtonTests : IDisposable
{
    private static readonly Sprite[] Pictures = Enumerable.Range(0, 4).Select(i => new Sprite { name = "p" + i }).ToArray();

    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    private (string up, string pushed) Shown(string name)
    {
        var go = host.Find(name);
        return (go.GetChild(0).GetComponent<Image>().sprite!.name, go.GetChild(1).GetComponent<Image>().sprite!.name);
    }

    [Theory]
    [InlineData(1, "p0", "p1")]
    [InlineData(0, "p2", "p3")]
    [InlineData(-1, "p2", "p3")]
    [InlineData(2, "p2", "p3")]
    public void Sound_button_shows_the_on_pictures_only_for_1(int sound, string up, string pushed)
    {
        SettingsStore.SetInt(Defain.SOUND, sound);
        SceneManager.Register("core-toggle-s", () => Prefabs.ToggleButton<SoundButton>(new GameObject("Canvas"), "SoundBtn", new FrameRect(60, 176, 528, 564), Pictures, "サウンド"));
        host.LoadScene("core-toggle-s");
        host.Step();
        Assert.Equal((up, pushed), Shown("SoundBtn"));
    }

    [Theory]
    [InlineData(1, "p2", "p3")]
    [InlineData(0, "p0", "p1")]
    [InlineData(2, "p0", "p1")]   // buzzes, yet shows the off pictures
    public void Vibration_button_takes_its_pictures_in_the_opposite_order(int vibration, string up, string pushed)
    {
        SettingsStore.SetInt(Defain.VIBRATION, vibration);
        SceneManager.Register("core-toggle-v", () => Prefabs.ToggleButton<VibrationButton>(new GameObject("Canvas"), "VibrationBtn", new FrameRect(552, 176, 1020, 564), Pictures, "バイブレーション"));
        host.LoadScene("core-toggle-v");
        host.Step();
        Assert.Equal((up, pushed), Shown("VibrationBtn"));
        SettingsStore.SetInt(Defain.VIBRATION, vibration == 1 ? 0 : 1);
        host.Get<VibrationButton>("VibrationBtn").ImageSet();
        Assert.NotEqual((up, pushed), Shown("VibrationBtn"));
    }
}
