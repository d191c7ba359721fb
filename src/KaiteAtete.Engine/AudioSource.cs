namespace KaiteAtete.Platform;

/// <summary>A channel that plays one clip (music) and any number of one-shots over it (effects), through the host's audio device.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;

    public bool isPlaying => PlatformServices.Audio.IsPlaying(this);

    public void Play() => PlatformServices.Audio.Play(this);

    public void Pause() => PlatformServices.Audio.Pause(this);

    public void Stop() => PlatformServices.Audio.Stop(this);

    /// <summary>Plays a clip once, overlapping whatever this channel plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => PlatformServices.Audio.PlayOneShot(this, oneShot, volumeScale);

    internal override void OnDestroyInternal() => PlatformServices.Audio.Stop(this);
}
