using KaiteAtete.Platform;
using static KaiteAtete.Core.Synth;

namespace KaiteAtete.Core;

/// <summary>
/// The game's sounds, synthesised in code: seven effects (indices as <see cref="SoundManager"/> plays them)
/// and two looping music tracks, all 16-bit PCM mono at <see cref="SAMPLE_RATE"/>. Each clip is made on first
/// use and then kept.
/// </summary>
public static class SoundBank
{
    public const int SAMPLE_RATE = 44100;
    public const int EFFECT_COUNT = 7;
    public const int MUSIC_COUNT = 2;

    public const int SE_BUTTON = 0;
    public const int SE_CORRECT = 1;
    public const int SE_POINT = 2;
    public const int SE_TURN_START = 3;
    public const int SE_TIME_UP = 4;
    public const int SE_LAST_TURN = 5;
    public const int SE_RESULT = 6;

    private static readonly Func<short[]>[] EffectMakers = [Click, Chime, Pop, TurnStart, TimeUp, Fanfare, Jingle];
    private static readonly Func<short[]>[] TrackMakers = [MusicOne, MusicTwo];

    private static readonly Lazy<short[]>[] Effects = EffectMakers.Select(m => new Lazy<short[]>(m)).ToArray();
    private static readonly Lazy<short[]>[] Tracks = TrackMakers.Select(m => new Lazy<short[]>(m)).ToArray();

    /// <summary>Synthesises an effect afresh, bypassing the cache (benchmarks).</summary>
    internal static short[] RenderEffect(int index) => EffectMakers[index]();

    internal static short[] RenderMusic(int track) => TrackMakers[track - 1]();

    // Clips render on first play, so a scene that holds the manager costs nothing until a sound is heard.
    private static readonly AudioClip[] EffectClips =
        Enumerable.Range(0, EFFECT_COUNT).Select(i => new AudioClip("se" + i, () => Effect(i), SAMPLE_RATE)).ToArray();

    private static readonly AudioClip[] MusicClips =
        Enumerable.Range(1, MUSIC_COUNT).Select(t => new AudioClip("bgm" + t, () => Music(t), SAMPLE_RATE)).ToArray();

    /// <summary>Effect 0 to 6 as a clip, shared by every scene's sound manager.</summary>
    public static AudioClip EffectClip(int index) => EffectClips[index];

    /// <summary>Music track 1 or 2 as a clip.</summary>
    public static AudioClip MusicClip(int track) => MusicClips[track - 1];

    /// <summary>Effect 0 to 6.</summary>
    public static short[] Effect(int index) => Effects[index].Value;

    /// <summary>Music track 1 or 2, made to loop without a seam.</summary>
    public static short[] Music(int track) => Tracks[track - 1].Value;

    // Effects peak a little higher than music so that presses stay audible over it.
    private const float EFFECT_PEAK = 0.7f;
    private const float MUSIC_PEAK = 0.4f;

    private static short[] Click()
    {
        var s = new Synth(SAMPLE_RATE, 0.06, wrap: false);
        s.Note(Wave.Sine, 0, 0.05, 1500, 1f, attack: 0.001, decayPerSecond: 70, glide: 0.6f, release: 0.01);
        s.Note(Wave.Sine, 0, 0.03, 3000, 0.25f, attack: 0.001, decayPerSecond: 120, release: 0.01);
        return s.ToPcm16(EFFECT_PEAK * 0.8f);
    }

    private static short[] Chime()
    {
        var s = new Synth(SAMPLE_RATE, 0.9, wrap: false);
        s.Note(Wave.Bell, 0, 0.5, Midi(84), 0.8f, decayPerSecond: 6);      // C6
        s.Note(Wave.Bell, 0.14, 0.76, Midi(88), 1f, decayPerSecond: 4.5f); // E6
        s.Note(Wave.Sine, 0.14, 0.76, Midi(100), 0.15f, decayPerSecond: 8);
        return s.ToPcm16(EFFECT_PEAK);
    }

    private static short[] Pop()
    {
        var s = new Synth(SAMPLE_RATE, 0.12, wrap: false);
        s.Note(Wave.Sine, 0, 0.11, 380, 1f, attack: 0.002, decayPerSecond: 30, glide: 2.6f, release: 0.02);
        return s.ToPcm16(EFFECT_PEAK);
    }

    private static short[] TurnStart()
    {
        var s = new Synth(SAMPLE_RATE, 0.85, wrap: false);
        s.Whoosh(0, 0.3, 0.9f, 300, 3500);
        s.Note(Wave.Bell, 0.24, 0.6, Midi(81), 0.8f, decayPerSecond: 5);   // A5
        s.Note(Wave.Sine, 0.24, 0.6, Midi(93), 0.2f, decayPerSecond: 7);
        return s.ToPcm16(EFFECT_PEAK);
    }

    private static short[] TimeUp()
    {
        var s = new Synth(SAMPLE_RATE, 0.75, wrap: false);
        // two falling low notes: clearly "over", never harsh
        s.Note(Wave.SoftSquare, 0, 0.3, Midi(62), 0.6f, attack: 0.01, decayPerSecond: 2, release: 0.05);
        s.Note(Wave.SoftSquare, 0.32, 0.42, Midi(57), 0.6f, attack: 0.01, decayPerSecond: 2.5f, glide: 0.97f, release: 0.12);
        s.Note(Wave.Sine, 0, 0.74, Midi(45), 0.3f, attack: 0.01, decayPerSecond: 2, release: 0.12);
        return s.ToPcm16(EFFECT_PEAK * 0.85f);
    }

    private static short[] Fanfare()
    {
        var s = new Synth(SAMPLE_RATE, 1.3, wrap: false);
        int[] up = [67, 72, 76];                                               // G4 C5 E5
        for (var i = 0; i < up.Length; i++)
            s.Note(Wave.Triangle, i * 0.12, 0.14, Midi(up[i]), 0.7f, decayPerSecond: 4);
        foreach (var n in new[] { 72, 76, 79, 84 })                            // C major chord, held
            s.Note(Wave.Triangle, 0.36, 0.9, Midi(n), 0.45f, attack: 0.01, decayPerSecond: 2.2f, release: 0.2);
        s.Note(Wave.Bell, 0.36, 0.9, Midi(84), 0.3f, decayPerSecond: 3);
        return s.ToPcm16(EFFECT_PEAK);
    }

    private static short[] Jingle()
    {
        var s = new Synth(SAMPLE_RATE, 1.6, wrap: false);
        (double At, int Note)[] tune = [(0, 72), (0.12, 76), (0.24, 79), (0.36, 76), (0.48, 79), (0.6, 84)];
        foreach (var (at, note) in tune)
            s.Note(Wave.Bell, at, 0.3, Midi(note), 0.7f, decayPerSecond: 6);
        foreach (var n in new[] { 60, 64, 67 })
            s.Note(Wave.Triangle, 0.6, 0.95, Midi(n), 0.35f, attack: 0.01, decayPerSecond: 2, release: 0.25);
        s.Note(Wave.Bell, 0.6, 0.95, Midi(88), 0.4f, decayPerSecond: 3.5f);
        return s.ToPcm16(EFFECT_PEAK);
    }

    // Four bars of four beats; chords as root notes of the bar.
    private static short[] MusicOne() =>
        Loop(bpm: 120, roots: [48, 45, 41, 43], major: [true, false, true, true],
            melody: [76, 79, 81, 79, 76, 74, 72, 74, 76, 72, 69, 72, 74, 76, 79, 0,
                     81, 79, 76, 79, 77, 76, 74, 72, 71, 72, 74, 76, 74, 72, 74, 0],
            lead: Wave.Bell);

    private static short[] MusicTwo() =>
        Loop(bpm: 104, roots: [41, 38, 46, 48], major: [true, false, true, true],
            melody: [72, 0, 69, 72, 74, 72, 69, 65, 67, 69, 70, 69, 67, 0, 65, 67,
                     69, 70, 72, 74, 72, 70, 69, 67, 65, 67, 69, 67, 65, 0, 0, 0],
            lead: Wave.Triangle);

    /// <summary>One loop: a bass on every beat, chord plucks off the beat, a melody in eighth notes (0 rests).</summary>
    private static short[] Loop(int bpm, int[] roots, bool[] major, int[] melody, Wave lead)
    {
        var beat = 60.0 / bpm;
        var bars = roots.Length;
        var s = new Synth(SAMPLE_RATE, bars * 4 * beat, wrap: true);
        for (var bar = 0; bar < bars; bar++)
        {
            var root = roots[bar];
            int[] chord = [root + 12, root + 12 + (major[bar] ? 4 : 3), root + 19];
            for (var b = 0; b < 4; b++)
            {
                var t = (bar * 4 + b) * beat;
                s.Note(Wave.Sine, t, beat * 0.9, Midi(b % 2 == 0 ? root : root + 7), 0.55f, decayPerSecond: 3);
                foreach (var n in chord)
                    s.Note(Wave.Triangle, t + beat / 2, beat * 0.45, Midi(n), 0.12f, decayPerSecond: 8);
            }
        }
        var eighth = beat / 2;
        var steps = bars * 8;
        for (var i = 0; i < steps; i++)
        {
            var note = melody[i % melody.Length];
            if (note != 0)
                s.Note(lead, i * eighth, eighth * 1.6, Midi(note), 0.4f, decayPerSecond: 4);
        }
        return s.ToPcm16(MUSIC_PEAK);
    }
}
