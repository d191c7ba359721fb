using KaiteAtete.Platform;
using KaiteAtete.Platform.Services;
using Raylib_cs;

namespace KaiteAtete.Desktop.Sound;

/// <summary>
/// Sound through raylib audio. Where no device opens (no sound card, a CI machine) every call still works
/// and plays nothing; channels still report playing so game logic behaves the same with and without sound.
/// </summary>
internal sealed class DesktopAudioDevice : IAudioDevice, IDisposable
{
    private const int OneShotVoices = 4;

    private sealed class Voices
    {
        public Raylib_cs.Sound main;
        public readonly List<Raylib_cs.Sound> aliases = new();
        public int next;
    }

    private readonly Dictionary<AudioClip, Voices> loaded = new();
    private readonly Dictionary<AudioSource, (AudioClip clip, bool paused)> channels = new();
    private readonly bool ready;

    public DesktopAudioDevice(bool open = true)
    {
        if (open && MayHaveOutput())
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        if (!ready) Debug.LogNotice("audio: no sound device; playing silently");
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server (CI, Xvfb), where opening the device
    /// only fills the log with the sound library's complaints.
    /// </summary>
    internal static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    public bool Ready => ready;

    private Voices? VoicesFor(AudioClip clip)
    {
        if (!ready) return null;
        if (loaded.TryGetValue(clip, out var v)) return v;
        var wave = Raylib.LoadWaveFromMemory(".wav", Wav.Encode(clip));
        v = new Voices { main = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        loaded[clip] = v;
        return v;
    }

    public void Play(AudioSource source)
    {
        if (source.clip is not { } clip) return;
        if (channels.TryGetValue(source, out var was) && was.clip == clip && was.paused)
        {
            channels[source] = (clip, false);
            if (VoicesFor(clip) is { } pv) { Raylib.SetSoundVolume(pv.main, source.volume); Raylib.ResumeSound(pv.main); }
            return;
        }
        Stop(source);
        channels[source] = (clip, false);
        if (VoicesFor(clip) is { } v)
        {
            Raylib.SetSoundVolume(v.main, source.volume);
            Raylib.PlaySound(v.main);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!channels.TryGetValue(source, out var c)) return;
        channels[source] = (c.clip, true);
        if (VoicesFor(c.clip) is { } v) Raylib.PauseSound(v.main);
    }

    public void Stop(AudioSource source)
    {
        if (!channels.Remove(source, out var c)) return;
        if (VoicesFor(c.clip) is { } v) Raylib.StopSound(v.main);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (VoicesFor(clip) is not { } v) return;
        // aliases share the samples, so the same effect can overlap itself
        if (v.aliases.Count < OneShotVoices) v.aliases.Add(Raylib.LoadSoundAlias(v.main));
        var voice = v.aliases[v.next];
        v.next = (v.next + 1) % OneShotVoices;
        Raylib.SetSoundVolume(voice, Math.Clamp(source.volume * volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public bool IsPlaying(AudioSource source) => channels.TryGetValue(source, out var c) && !c.paused;

    /// <summary>Once a frame: loops restart, finished clips end their channel.</summary>
    public void Update()
    {
        if (channels.Count == 0) return;
        foreach (var (source, c) in channels.ToArray())
        {
            if (c.paused) continue;
            // without a device a channel plays on until stopped, as on the headless host
            if (!ready) continue;
            var v = VoicesFor(c.clip)!;
            if (Raylib.IsSoundPlaying(v.main)) continue;
            if (source.loop) Raylib.PlaySound(v.main);
            else channels.Remove(source);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in loaded.Values)
        {
            foreach (var a in v.aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.main);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
