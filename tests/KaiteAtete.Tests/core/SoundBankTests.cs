using KaiteAtete.Core;

namespace KaiteAtete.Tests.Core;

public sealed class SoundBankTests
{
    public static TheoryData<int> EffectIndices() => [0, 1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(EffectIndices))]
    public void Effects_are_short_audible_and_start_and_end_quietly(int index)
    {
        var pcm = SoundBank.Effect(index);
        Assert.InRange(pcm.Length, SoundBank.SAMPLE_RATE / 50, SoundBank.SAMPLE_RATE * 2);
        Assert.True(pcm.Max(v => Math.Abs((int)v)) > short.MaxValue / 3);
        // no click at either edge
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 2000);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 2000);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Music_tracks_loop_for_eight_to_sixteen_seconds_without_a_jump_at_the_seam(int track)
    {
        var pcm = SoundBank.Music(track);
        Assert.InRange(pcm.Length, SoundBank.SAMPLE_RATE * 8, SoundBank.SAMPLE_RATE * 16);
        Assert.InRange(Math.Abs(pcm[^1] - pcm[0]), 0, 3000);
        Assert.True(pcm.Max(v => Math.Abs((int)v)) < short.MaxValue * 0.7);
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        static short[] Render()
        {
            var s = new Synth(SoundBank.SAMPLE_RATE, 0.3, wrap: false);
            s.Whoosh(0, 0.2, 1f, 200, 3000);
            s.Note(Synth.Wave.Bell, 0.1, 0.2, Synth.Midi(81), 1f);
            return s.ToPcm16(0.5f);
        }
        Assert.Equal(Render(), Render());
    }
}
