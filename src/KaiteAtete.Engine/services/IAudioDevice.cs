namespace KaiteAtete.Platform.Services;

/// <summary>The host's sound output. A machine without a sound card gets a device that plays nothing and never fails.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    bool IsPlaying(AudioSource source);
}
