using System.Text.Json;
using KaiteAtete.Core;

namespace KaiteAtete.Tests.Assets;

/// <summary>The shipped topic list, read straight from the game assembly.</summary>
public static class OdaiFixture
{
    public sealed record Entry(string odai, int level);

    private sealed record Shape(Entry[] results);

    public static IReadOnlyList<Entry> Load()
    {
        using var stream = typeof(Defain).Assembly.GetManifestResourceStream("KaiteAtete.assets.Odai.json")
            ?? throw new InvalidOperationException("topic list resource missing from the game assembly");
        return JsonSerializer.Deserialize<Shape>(stream)!.results;
    }
}
