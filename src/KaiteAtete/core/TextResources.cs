using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>Text resources shipped inside the game (the topic list "Odai" among them), loaded by name.</summary>
public static class TextResources
{
    private static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>The resource's text; tries "name", "name.json" and "name.txt". Throws when there is none.</summary>
    public static string Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            var asm = typeof(TextResources).Assembly;
            foreach (var candidate in new[] { name, name + ".json", name + ".txt" })
            {
                using var s = asm.GetManifestResourceStream("KaiteAtete.assets." + candidate.Replace('/', '.'));
                if (s == null) continue;
                using var r = new StreamReader(s);
                var text = r.ReadToEnd();
                Cache[name] = text;
                return text;
            }
        }
        throw new MissingObjectException($"no text resource named '{name}'");
    }
}
