using System.Numerics;
using System.Runtime.CompilerServices;

namespace KaiteAtete.Core;

/// <summary>
/// A tiny additive synthesiser that renders notes into a float buffer. Wave tables and a phase accumulator
/// keep it cheap enough to build every clip at start-up; no randomness but a fixed-seed noise source, so
/// every run makes the same samples.
/// </summary>
internal sealed class Synth
{
    public const int TABLE_SIZE = 4096;
    private const int TABLE_MASK = TABLE_SIZE - 1;

    private static readonly float[] SineTable = MakeTable(h => h == 1 ? 1f : 0f);
    // A few odd harmonics: rounder than a square, still reedy.
    private static readonly float[] SoftSquareTable = MakeTable(h => h % 2 == 1 && h <= 7 ? 1f / h : 0f);
    // Bell-like partials for chimes and plucks.
    private static readonly float[] BellTable = MakeTable(h => h switch { 1 => 1f, 2 => 0.45f, 3 => 0.2f, 4 => 0.25f, 6 => 0.08f, _ => 0f });
    private static readonly float[] TriangleTable = MakeTriangle();

    private readonly float[] buffer;
    private readonly int sampleRate;
    private readonly bool wrap;
    private readonly Dictionary<NoteKey, float[]> notes = [];
    private uint noiseState = 0x9E3779B9;

    public Synth(int sampleRate, double seconds, bool wrap)
    {
        this.sampleRate = sampleRate;
        this.wrap = wrap;
        buffer = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int Length => buffer.Length;

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Adds one note: linear attack, exponential decay at <paramref name="decayPerSecond"/> (e-folds a second),
    /// a short linear release at the end; <paramref name="glide"/> multiplies the pitch over the whole note.
    /// Music repeats the same notes over and over, so each distinct note is rendered once and then mixed.
    /// </summary>
    public void Note(Wave wave, double start, double length, float freq, float amp,
        double attack = 0.005, float decayPerSecond = 3f, float glide = 1f, double release = 0.02)
    {
        var n = (int)(length * sampleRate);
        var key = new NoteKey(wave, n, freq, amp, attack, decayPerSecond, glide, release);
        if (!notes.TryGetValue(key, out var samples))
        {
            samples = Render(key);
            notes.Add(key, samples);
        }
        Mix(samples, (int)(start * sampleRate));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] Render(NoteKey k)
    {
        var table = k.Wave switch
        {
            Wave.Sine => SineTable,
            Wave.Triangle => TriangleTable,
            Wave.SoftSquare => SoftSquareTable,
            _ => BellTable,
        };
        var n = k.Samples;
        var output = new float[n];
        var attackN = Math.Max(1, (int)(k.Attack * sampleRate));
        var releaseN = Math.Max(1, Math.Min(n / 2, (int)(k.Release * sampleRate)));
        var inc = k.Freq * TABLE_SIZE / sampleRate;
        var incStep = k.Glide == 1f ? 1f : MathF.Pow(k.Glide, 1f / n);
        var decay = MathF.Exp(-k.DecayPerSecond / sampleRate);
        var env = k.Amp;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            output[i] = table[(int)phase & TABLE_MASK] * env;
            phase += inc;
            if (phase >= TABLE_SIZE)
                phase -= TABLE_SIZE;
            inc *= incStep;
            env *= decay;
        }
        for (var i = 0; i < attackN && i < n; i++)
            output[i] *= (float)i / attackN;
        for (var i = Math.Max(0, n - releaseN); i < n; i++)
            output[i] *= (float)(n - i) / releaseN;
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(float[] samples, int first)
    {
        var pos = first;
        var done = 0;
        while (done < samples.Length)
        {
            if (pos >= buffer.Length)
            {
                // music loops: a tail running past the end sounds again at the start, so the seam is inaudible
                if (!wrap)
                    return;
                pos -= buffer.Length;
            }
            var run = Math.Min(samples.Length - done, buffer.Length - pos);
            var dst = buffer.AsSpan(pos, run);
            var src = samples.AsSpan(done, run);
            var i = 0;
            for (; i <= run - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(dst[i..]) + new Vector<float>(src[i..])).CopyTo(dst[i..]);
            for (; i < run; i++)
                dst[i] += src[i];
            done += run;
            pos += run;
        }
    }

    /// <summary>Adds low-passed noise whose loudness rises then falls; the cut-off sweeps from one value to another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Whoosh(double start, double length, float amp, float cutoffFrom, float cutoffTo)
    {
        var first = (int)(start * sampleRate);
        var n = (int)(length * sampleRate);
        var noise = new float[n];
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var cutoff = cutoffFrom + (cutoffTo - cutoffFrom) * t;
            var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
            lp += a * (NextNoise() - lp);
            noise[i] = lp * amp * MathF.Sin(MathF.PI * t);
        }
        Mix(noise, first);
    }

    /// <summary>Scales to the given peak and converts to 16-bit samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public short[] ToPcm16(float peak)
    {
        var max = 1e-6f;
        foreach (var v in buffer)
            max = MathF.Max(max, MathF.Abs(v));
        // peak is at most 1, so the scaled samples always fit without clamping
        var scale = Math.Min(peak, 1f) * short.MaxValue / max;
        var pcm = new short[buffer.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(buffer[i] * scale);
        return pcm;
    }

    private float NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return (noiseState & 0xFFFF) / 32768f - 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeTable(Func<int, float> harmonic)
    {
        var t = new float[TABLE_SIZE];
        var max = 0f;
        for (var h = 1; h <= 8; h++)
        {
            var w = harmonic(h);
            if (w == 0f)
                continue;
            for (var i = 0; i < TABLE_SIZE; i++)
                t[i] += w * MathF.Sin(2f * MathF.PI * h * i / TABLE_SIZE);
        }
        foreach (var v in t)
            max = Math.Max(max, Math.Abs(v));
        for (var i = 0; i < TABLE_SIZE; i++)
            t[i] /= max;
        return t;
    }

    private static float[] MakeTriangle()
    {
        var t = new float[TABLE_SIZE];
        for (var i = 0; i < TABLE_SIZE; i++)
        {
            var x = (float)i / TABLE_SIZE;
            t[i] = x < 0.25f ? 4f * x : x < 0.75f ? 2f - 4f * x : 4f * x - 4f;
        }
        return t;
    }

    private readonly record struct NoteKey(Wave Wave, int Samples, float Freq, float Amp, double Attack,
        float DecayPerSecond, float Glide, double Release);

    internal enum Wave
    {
        Sine,
        Triangle,
        SoftSquare,
        Bell,
    }
}
