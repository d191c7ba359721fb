namespace KaiteAtete.Platform;

/// <summary>A sound in memory: 16-bit mono samples, given at once or made on first use.</summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> data;

    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        this.name = name;
        data = new Lazy<short[]>(samples);
        frequency = sampleRate;
    }

    /// <summary>A clip whose samples are made when a device first asks for them (synthesised sounds), so start-up pays nothing.</summary>
    public AudioClip(string name, Func<short[]> render, int sampleRate = 44100)
    {
        this.name = name;
        data = new Lazy<short[]>(render, System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);
        frequency = sampleRate;
    }

    public string name { get; }
    public short[] samples => data.Value;
    public int frequency { get; }
    public float length => samples.Length / (float)frequency;
}
