using System.Globalization;
using System.Text;
using System.Text.Json;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform;

/// <summary>
/// Random settings files: files the store could have written with entries of every kind mixed in, their truncations,
/// flipped bytes, random bytes and JSON of any shape. The store never throws, keeps every entry it can use, and
/// whatever it read is still there after a write and a reopen. KAITE_FUZZ_ITERATIONS and KAITE_FUZZ_SEED make a
/// longer run (scripts/fuzz.sh).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsStoreFuzzTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kaite-settings-fuzz-").FullName;

    public void Dispose()
    {
        SettingsStore.OpenInMemory();
        Directory.Delete(dir, true);
    }

    internal static int Iterations(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("KAITE_FUZZ_ITERATIONS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : normal;

    internal static int Seed(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("KAITE_FUZZ_SEED"), CultureInfo.InvariantCulture, out var n) ? n : normal;

    private static readonly string[] Keys = ["SOUND", "VIBRATION", "NCMB_OBJ_ID", "PLAYER_NAME", "BLOCK_USER0", "ねこ", "", "a\"b", "\\", "\u0000"];
    private static readonly string[] Texts = ["", "ねこ 太郎", "abc,名前", "\n\t\"\\", "\u0001\u001b[2J", "😀", "\u202e", new string('x', 300)];

    private sealed class Model
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    }

    private static string Space(Random rng) => rng.Next(4) switch { 0 => "", 1 => " ", 2 => "\n  ", _ => "\t" };

    // One value of any kind as JSON text; sets the model entry when it is of the section's kind.
    private static string Value(Random rng, bool intSection, string key, Model m)
    {
        switch (rng.Next(10))
        {
            case 0:
            case 1:
            case 2:
                var i = rng.Next(5) == 0 ? (rng.Next(2) == 0 ? int.MinValue : int.MaxValue) : rng.Next(-1000, 1000);
                if (intSection) m.Ints[key] = i;
                return i.ToString(CultureInfo.InvariantCulture);
            case 3:
            case 4:
            case 5:
                var s = Texts[rng.Next(Texts.Length)];
                if (!intSection) m.Strings[key] = s;
                return JsonSerializer.Serialize(s);
            case 6: return rng.Next(2) == 0 ? "4294967296" : "1.5";
            case 7: return rng.Next(3) switch { 0 => "null", 1 => "true", _ => "\"\\ud800\"" };
            case 8: return "[1,\"a\",{}]";
            default: return "{\"k\":1}";
        }
    }

    private static string WellFormed(Random rng, Model m)
    {
        var sb = new StringBuilder("{");
        var sections = rng.Next(4);
        for (var s = 0; s < sections; s++)
        {
            if (s > 0) sb.Append(',');
            var name = rng.Next(5) switch { 0 or 1 => "ints", 2 or 3 => "strings", _ => "other" };
            sb.Append(Space(rng)).Append('"').Append(name).Append("\":").Append(Space(rng));
            if (rng.Next(8) == 0) { sb.Append("[1]"); continue; }
            sb.Append('{');
            var entries = rng.Next(6);
            for (var e = 0; e < entries; e++)
            {
                if (e > 0) sb.Append(',');
                var key = Keys[rng.Next(Keys.Length)];
                var sink = name == "other" ? new Model() : m;
                var value = Value(rng, name == "ints", key, sink);
                sb.Append(Space(rng)).Append(JsonSerializer.Serialize(key)).Append(':').Append(Space(rng)).Append(value);
            }
            sb.Append('}');
        }
        return sb.Append(Space(rng)).Append('}').ToString();
    }

    private static string AnyJson(Random rng, int depth) => rng.Next(depth > 3 ? 4 : 7) switch
    {
        0 => "null",
        1 => rng.Next(-5, 5).ToString(CultureInfo.InvariantCulture),
        2 => JsonSerializer.Serialize(Texts[rng.Next(Texts.Length)]),
        3 => "false",
        4 => "[" + string.Join(",", Enumerable.Range(0, rng.Next(4)).Select(_ => AnyJson(rng, depth + 1))) + "]",
        _ => "{" + string.Join(",", Enumerable.Range(0, rng.Next(4)).Select(_ =>
            JsonSerializer.Serialize(rng.Next(3) switch { 0 => "ints", 1 => "strings", _ => Keys[rng.Next(Keys.Length)] }) + ":" + AnyJson(rng, depth + 1))) + "}",
    };

    [Fact]
    public void Random_files_never_crash_the_store_nor_lose_an_entry_it_could_read()
    {
        var seed = Seed(20261224);
        var rng = new Random(seed);
        var file = Path.Combine(dir, "settings.json");
        var iterations = Iterations(400);
        for (var n = 0; n < iterations; n++)
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            var model = new Model();
            var kind = rng.Next(5);
            byte[] bytes = kind switch
            {
                0 => Encoding.UTF8.GetBytes(WellFormed(rng, model)),
                1 => Encoding.UTF8.GetBytes(WellFormed(rng, new Model())) is var w ? w[..rng.Next(w.Length + 1)] : [],
                2 => Encoding.UTF8.GetBytes(WellFormed(rng, new Model())) is var x && x.Length > 0 ? Flip(rng, x) : x,
                3 => Enumerable.Range(0, rng.Next(64)).Select(_ => (byte)rng.Next(256)).ToArray(),
                _ => Encoding.UTF8.GetBytes(AnyJson(rng, 0)),
            };
            File.WriteAllBytes(file, bytes);
            var what = $"seed {seed} iteration {n} kind {kind}: {Encoding.UTF8.GetString(bytes)}";

            Debug.StartCapture();
            try
            {
                SettingsStore.Open(file);
            }
            finally
            {
                Debug.StopCapture();
            }
            var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
            if (aside.Length == 1) Assert.True(bytes.SequenceEqual(File.ReadAllBytes(aside[0])), what);
            else Assert.True(aside.Length == 0, what);
            if (kind == 0)
            {
                Assert.True(aside.Length == 0, what);
                foreach (var (k, v) in model.Ints) Assert.True(SettingsStore.GetInt(k) == v, what + " int " + k);
                foreach (var (k, v) in model.Strings) Assert.True(SettingsStore.GetString(k) == v, what + " string " + k);
            }

            var read = Keys.Select(k => (k, SettingsStore.GetInt(k), SettingsStore.GetString(k))).ToList();
            SettingsStore.SetInt("FUZZ", n + 1);
            SettingsStore.Open(file);
            Assert.True(SettingsStore.GetInt("FUZZ") == n + 1, what);
            Assert.True(read.SequenceEqual(Keys.Select(k => (k, SettingsStore.GetInt(k), SettingsStore.GetString(k)))), what + " lost an entry on rewrite");
            Assert.Equal(SettingsStoreProblem.None, SettingsStore.Problem);
        }
    }

    private static byte[] Flip(Random rng, byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        for (var i = rng.Next(1, 4); i > 0; i--) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
        return copy;
    }
}
