using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Core;

namespace KaiteAtete.Bench.Core;

/// <summary>How long the synthesised sounds take to make: the first time (with start-up costs) and again warm.</summary>
internal static class SoundBankBench
{
    [Bench("sound-synth", "milliseconds to synthesise the seven effects and two music loops, cold and warm; goal: a few ms warm")]
    public static int Run(string[] args)
    {
        var cold = Stopwatch.StartNew();
        for (var i = 0; i < SoundBank.EFFECT_COUNT; i++) SoundBank.Effect(i);
        var coldEffects = cold.Elapsed.TotalMilliseconds;
        for (var t = 1; t <= SoundBank.MUSIC_COUNT; t++) SoundBank.Music(t);
        var coldAll = cold.Elapsed.TotalMilliseconds;

        var effects = double.MaxValue;
        var music = double.MaxValue;
        for (var round = 0; round < 10; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < SoundBank.EFFECT_COUNT; i++) SoundBank.RenderEffect(i);
            effects = Math.Min(effects, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            for (var t = 1; t <= SoundBank.MUSIC_COUNT; t++) SoundBank.RenderMusic(t);
            music = Math.Min(music, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cold: effects {coldEffects:F1} ms, all {coldAll:F1} ms; warm (best of 10): effects {effects:F1} ms, music {music:F1} ms"));
        return 0;
    }
}
