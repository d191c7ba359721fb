using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using KaiteAtete.Desktop.Typeface;

namespace KaiteAtete.Desktop.Tests.Typeface;

public sealed class FontFetcherTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kaite-fonts-" + Guid.NewGuid().ToString("N")[..8]);
    private static readonly byte[] Ttf = Encoding.ASCII.GetBytes("not really a font, but bytes with a known hash");

    public FontFetcherTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Sha(byte[] b) => Convert.ToHexString(SHA256.HashData(b)).ToLowerInvariant();

    /// <summary>A package archive holding the font and a decoy of another weight.</summary>
    private static byte[] Archive(byte[] font)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        using (var tar = new TarWriter(gz))
        {
            foreach (var (name, data) in new[] { ("package/400Regular/Face_400Regular.ttf", new byte[] { 1, 2, 3 }), ("package/700Bold/Face_700Bold.ttf", font) })
            {
                var e = new PaxTarEntry(TarEntryType.RegularFile, name) { DataStream = new MemoryStream(data) };
                tar.WriteEntry(e);
            }
        }
        return ms.ToArray();
    }

    private FontPin Pin(byte[] archive, byte[] font) =>
        new("@fonts/face@1.0.0", Sha(archive), "package/700Bold/Face_700Bold.ttf", Sha(font));

    private Func<string, string, bool> Npm(byte[] archive, List<string>? calls = null) => (package, work) =>
    {
        calls?.Add(package);
        File.WriteAllBytes(Path.Combine(work, "fonts-face-1.0.0.tgz"), archive);
        return true;
    };

    [Fact]
    public void A_matching_archive_yields_only_the_bold_ttf_in_the_cache_and_the_output()
    {
        var archive = Archive(Ttf);
        var outDir = Path.Combine(dir, "out");
        var notes = FontFetcher.Fetch(Path.Combine(dir, "cache"), outDir, Npm(archive), [Pin(archive, Ttf)]);
        Assert.Empty(notes);
        Assert.Equal(Ttf, File.ReadAllBytes(Path.Combine(outDir, "Face_700Bold.ttf")));
        Assert.Equal(["Face_700Bold.ttf"], Directory.GetFiles(Path.Combine(dir, "cache", "ttf")).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "cache"), "*.tgz", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_archive_with_another_checksum_is_not_used()
    {
        var archive = Archive(Ttf);
        var pin = Pin(archive, Ttf) with { ArchiveSha256 = new string('0', 64) };
        var notes = FontFetcher.Fetch(Path.Combine(dir, "cache"), Path.Combine(dir, "out"), Npm(archive), [pin]);
        Assert.Contains(notes, n => n.Contains("does not match its pinned sha256"));
        Assert.False(File.Exists(Path.Combine(dir, "out", "Face_700Bold.ttf")));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "cache", "ttf")));
    }

    [Fact]
    public void A_font_file_with_another_checksum_is_not_kept_even_from_a_matching_archive()
    {
        var archive = Archive(Ttf);
        var pin = Pin(archive, Ttf) with { FileSha256 = Sha([9, 9, 9]) };
        var notes = FontFetcher.Fetch(Path.Combine(dir, "cache"), null, Npm(archive), [pin]);
        Assert.Contains(notes, n => n.Contains("Face_700Bold.ttf does not match"));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "cache", "ttf")));
    }

    [Fact]
    public void A_cached_font_that_matches_is_not_fetched_again_but_a_damaged_one_is()
    {
        var archive = Archive(Ttf);
        var calls = new List<string>();
        var cache = Path.Combine(dir, "cache");
        FontFetcher.Fetch(cache, null, Npm(archive, calls), [Pin(archive, Ttf)]);
        FontFetcher.Fetch(cache, null, Npm(archive, calls), [Pin(archive, Ttf)]);
        Assert.Single(calls);
        File.WriteAllText(Path.Combine(cache, "ttf", "Face_700Bold.ttf"), "damaged");
        FontFetcher.Fetch(cache, null, Npm(archive, calls), [Pin(archive, Ttf)]);
        Assert.Equal(2, calls.Count);
        Assert.Equal(Ttf, File.ReadAllBytes(Path.Combine(cache, "ttf", "Face_700Bold.ttf")));
    }

    [Fact]
    public void Without_npm_the_fetch_says_what_to_do_and_does_not_throw()
    {
        var notes = FontFetcher.Fetch(Path.Combine(dir, "cache"), null, (_, _) => false, [Pin([1], Ttf)]);
        Assert.Contains(notes, n => n.Contains("npm pack") && n.Contains("system Japanese font"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Checksums_compare_in_either_case(bool upper)
    {
        var f = Path.Combine(dir, "f.bin");
        File.WriteAllBytes(f, Ttf);
        var sha = Sha(Ttf);
        Assert.True(FontFetcher.FileMatches(f, upper ? sha.ToUpperInvariant() : sha));
        Assert.False(FontFetcher.FileMatches(f, Sha([0])));
        Assert.False(FontFetcher.FileMatches(Path.Combine(dir, "missing.bin"), sha));
    }

    [Fact]
    public void The_pins_name_the_two_bold_faces_of_the_pinned_packages()
    {
        Assert.Equal(["@expo-google-fonts/m-plus-rounded-1c@0.4.4", "@expo-google-fonts/noto-sans-jp@0.4.3"], FontPin.All.Select(p => p.Package));
        Assert.All(FontPin.All, p => Assert.Matches("^package/700Bold/[A-Za-z0-9]+_700Bold\\.ttf$", p.EntryPath));
        Assert.All(FontPin.All, p => Assert.Matches("^[0-9a-f]{64}$", p.ArchiveSha256));
    }
}
