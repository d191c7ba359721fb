using KaiteAtete.Desktop.Typeface;

namespace KaiteAtete.Desktop.Tests.Typeface;

public sealed class FontFileTests
{
    private static string? Fetched(string file) =>
        FontLocator.Locate(AppContext.BaseDirectory).FirstOrDefault(p => Path.GetFileName(p) == file);

    [SkippableFact]
    public void The_rounded_face_maps_kana_and_common_kanji_and_not_a_rare_one()
    {
        var path = Fetched(FontPin.Rounded.FileName);
        Skip.If(path == null, "the fonts were not fetched (npm missing at build time)");
        var f = FontFile.Load(path!);
        foreach (var c in "あアねこ猫絵お題！") Assert.True(f.HasGlyph(c), $"{c} should be in the rounded face");
        Assert.False(f.HasGlyph(0x10FFFD), "a private-use codepoint has no glyph");
        Assert.InRange(f.AscentFraction, 0.6f, 1f);
    }

    [SkippableFact]
    public void The_fallback_face_adds_thousands_of_kanji_that_the_rounded_face_lacks()
    {
        var rounded = Fetched(FontPin.Rounded.FileName);
        var fallback = Fetched(FontPin.Fallback.FileName);
        Skip.If(rounded == null || fallback == null, "the fonts were not fetched (npm missing at build time)");
        var r = FontFile.Load(rounded!);
        var n = FontFile.Load(fallback!);
        var missingInRounded = Enumerable.Range(0x4E00, 0x9FFF - 0x4E00).Where(cp => !r.HasGlyph(cp)).ToList();
        Assert.NotEmpty(missingInRounded);
        var coveredByFallback = missingInRounded.Count(n.HasGlyph);
        Assert.True(coveredByFallback > 5000, $"{coveredByFallback} of {missingInRounded.Count}");
    }

    [SkippableFact]
    public void A_collection_is_cut_to_a_standalone_first_face()
    {
        var ttc = new[] { "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" }
            .FirstOrDefault(File.Exists);
        Skip.If(ttc == null, "no font collection on this machine (fonts-noto-cjk)");
        var f = FontFile.Load(ttc!);
        Assert.NotEqual((byte)'t', f.Data[0]);
        Assert.True(f.HasGlyph('あ'));
    }
}
