using System.Buffers.Binary;
using KaiteAtete.Desktop.Sound;
using KaiteAtete.Platform;

namespace KaiteAtete.Desktop.Tests.Sound;

[Collection(EngineCollection.Name)]
public sealed class WavTests
{
    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav_of_its_rate_and_samples()
    {
        var wav = Wav.Encode(new AudioClip("beep", [0, 1000, -1000, short.MaxValue, short.MinValue], 22050));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(short.MinValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(52)));
    }

    [Fact]
    public void Without_a_device_channels_still_play_and_stop_silently()
    {
        using var device = new DesktopAudioDevice(open: false);
        var go = new GameObject("BGM");
        var source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("loop", new short[100]);
        device.Play(source);
        device.PlayOneShot(source, source.clip, 1f);
        device.Update();
        Assert.True(device.IsPlaying(source));
        device.Pause(source);
        Assert.False(device.IsPlaying(source));
        device.Play(source);
        device.Stop(source);
        Assert.False(device.IsPlaying(source));
    }
}
