using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform;

public sealed class AudioClipTests
{
    [Fact]
    public void A_rendered_clip_makes_its_samples_once_on_first_use()
    {
        var renders = 0;
        var clip = new AudioClip("x", () => { renders++; return new short[441]; });
        Assert.Equal(0, renders);
        Assert.Equal(0.01f, clip.length, 4);
        Assert.Same(clip.samples, clip.samples);
        Assert.Equal(1, renders);
    }
}
