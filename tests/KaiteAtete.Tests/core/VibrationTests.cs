using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class VibrationTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(null, false)]  // absent reads 0
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]      // any value but 0 buzzes
    [InlineData(-1, true)]
    public void Vibration_buzzes_40_ms_unless_the_setting_reads_0(int? setting, bool buzzes)
    {
        if (setting is { } v) SettingsStore.SetInt(Defain.VIBRATION, v);
        Vibration.Play(0);
        Vibration.Play(3);
        Assert.Equal(buzzes ? [40L, 40L] : [], host.Vibrator.Requests);
        Assert.Equal(buzzes ? 0 : 2, host.Log.Count(l => l == "off Vibration"));
    }
}
