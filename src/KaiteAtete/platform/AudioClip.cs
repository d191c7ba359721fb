namespace KaiteAtete.Platform;

/// <summary>A sound in memory: 16-bit mono samples.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100)
{
    public string name { get; } = name;
    public short[] samples { get; } = samples;
    public int frequency { get; } = sampleRate;
    public float length => samples.Length / (float)frequency;
}
