using KaiteAtete.Core;

namespace KaiteAtete.Tests.Core;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kaite-deploy").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static Func<string, string?> Vars(params (string Key, string Value)[] vars) =>
        k => vars.FirstOrDefault(v => v.Key == k).Value;

    [Fact]
    public void Without_file_or_variables_the_defaults_hold()
    {
        var s = DeploymentSettings.Load(Vars(), dir);
        Assert.Equal(13, s.NgWords.Count);
        Assert.Equal(DeploymentSettings.DEFAULT_IOS_URL, s.IosUrl);
        Assert.Equal(DeploymentSettings.DEFAULT_ANDROID_URL, s.AndroidUrl);
        Assert.Equal(DeploymentSettings.DEFAULT_DOWNLOAD_URL, s.DownloadUrl);
        Assert.Null(s.Problem);
    }

    [Fact]
    public void Default_words_are_distinct_and_pair_hiragana_with_katakana()
    {
        var words = DeploymentSettings.Defaults.NgWords;
        Assert.Equal(words.Count, words.Distinct().Count());
        var katakanaTwins = words.Count(w => w.All(c => c is >= 'ぁ' and <= 'ゖ') &&
            words.Contains(new string(w.Select(c => (char)(c + 0x60)).ToArray())));
        Assert.True(katakanaTwins >= 3);
    }

    [Fact]
    public void File_beside_the_program_replaces_the_defaults()
    {
        File.WriteAllText(Path.Combine(dir, DeploymentSettings.FILE_NAME),
            """{"ngwords": ["あほ", "", "  "], "iosURL": "https://example.test/ios", "downloadUrl": "https://example.test/dl"}""");
        var s = DeploymentSettings.Load(Vars(), dir);
        Assert.Equal(["あほ"], s.NgWords);
        Assert.Equal("https://example.test/ios", s.IosUrl);
        Assert.Equal("https://example.test/dl", s.DownloadUrl);
        Assert.Equal(DeploymentSettings.DEFAULT_ANDROID_URL, s.AndroidUrl);
    }

    [Fact]
    public void Variables_win_over_the_file_they_name()
    {
        var file = Path.Combine(dir, "other.json");
        File.WriteAllText(file, """{"ngwords": ["あほ"], "androidURL": "https://example.test/file", "downloadUrl": "https://example.test/file-dl"}""");
        var s = DeploymentSettings.Load(Vars(
            (DeploymentSettings.PATH_VARIABLE, file),
            (DeploymentSettings.NGWORDS_VARIABLE, "ばか,バカ\nくず,"),
            (DeploymentSettings.ANDROID_URL_VARIABLE, "https://example.test/env"),
            (DeploymentSettings.DOWNLOAD_URL_VARIABLE, "https://example.test/env-dl")), "/nonexistent");
        Assert.Equal(["ばか", "バカ", "くず"], s.NgWords);
        Assert.Equal("https://example.test/env", s.AndroidUrl);
        Assert.Equal("https://example.test/env-dl", s.DownloadUrl);
    }

    [Fact]
    public void Broken_file_leaves_the_defaults_and_says_why()
    {
        File.WriteAllText(Path.Combine(dir, DeploymentSettings.FILE_NAME), "{ngwords: [");
        var s = DeploymentSettings.Load(Vars(), dir);
        Assert.Equal(DeploymentSettings.Defaults.NgWords, s.NgWords);
        Assert.NotNull(s.Problem);
    }
}
