namespace KaiteAtete.Platform.Services;

/// <summary>The headless audio device: plays nothing, remembers what would play (tests read it).</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly HashSet<AudioSource> playing = new();

    /// <summary>Every one-shot in order, as (channel object name, clip name).</summary>
    public List<(string channel, string clip)> OneShots { get; } = new();

    public void Play(AudioSource source) => playing.Add(source);

    public void Pause(AudioSource source) => playing.Remove(source);

    public void Stop(AudioSource source) => playing.Remove(source);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShots.Add((source.gameObject.name, clip.name));

    public bool IsPlaying(AudioSource source) => playing.Contains(source);
}
