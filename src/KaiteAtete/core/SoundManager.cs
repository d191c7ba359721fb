using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// The one player of music and sound effects, kept for the whole run. Placed in several scenes, the first
/// created becomes <see cref="singleton"/> and later copies remove themselves. Children "BGM1", "BGM2" and "SE"
/// carry the two music channels and the effects channel.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Effects by index 0 to 6, supplied by the scene.</summary>
    public List<AudioClip> SE = [];

    public static SoundManager? singleton { get; private set; }
    public static IReadOnlyList<AudioClip> _SE { get; private set; } = [];
    public static AudioSource? bgm1 { get; private set; }
    public static AudioSource? bgm2 { get; private set; }
    public static AudioSource? se { get; private set; }

    protected internal override void Awake()
    {
        if (singleton != null)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(gameObject);
        singleton = this;
        bgm1 = gameObject.FindChild("BGM1").GetComponent<AudioSource>();
        bgm2 = gameObject.FindChild("BGM2").GetComponent<AudioSource>();
        se = gameObject.FindChild("SE").GetComponent<AudioSource>();
        _SE = SE.ToArray();
    }

    protected internal override void OnDestroy()
    {
        // only a host reset ends the live manager; the next run starts without one
        if (singleton != this)
            return;
        singleton = null;
        _SE = [];
        bgm1 = bgm2 = se = null;
    }

    /// <summary>Plays effect <paramref name="n"/> once over whatever plays, only when "SOUND" reads exactly 1.</summary>
    public static void PlaySe(int n)
    {
        if (SettingsStore.GetInt(Defain.SOUND) != 1)
            return;
        // scenes without a manager (previews, unit scenes) stay silent instead of failing
        if (se == null || n < 0 || n >= _SE.Count)
            return;
        se.PlayOneShot(_SE[n]);
    }

    /// <summary>0 pauses both music channels; 1 or 2 plays that channel unless it already plays.</summary>
    public static void ChangeBgm(int n)
    {
        switch (n)
        {
            case 0:
                bgm1?.Pause();
                bgm2?.Pause();
                break;
            case 1:
                if (bgm1 == null || bgm1.isPlaying)
                    return;
                bgm1.Play();
                bgm2?.Pause();
                break;
            case 2:
                if (bgm2 == null || bgm2.isPlaying)
                    return;
                bgm1?.Pause();
                bgm2.Play();
                break;
        }
    }
}
