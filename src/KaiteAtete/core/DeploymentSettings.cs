using System.Text.Json;

namespace KaiteAtete.Core;

/// <summary>
/// Values that each deployment of the game chooses for itself: the forbidden words, the two store pages (which
/// shared drawings name), the download page that an outdated desktop game opens and the support address that a
/// frozen account is told to write to.
/// Read once at start-up from, in order of precedence, environment variables, a JSON file
/// (<see cref="FILE_NAME"/> beside the program, or the file that <see cref="PATH_VARIABLE"/> names),
/// and the defaults below.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FILE_NAME = "deployment.json";
    public const string PATH_VARIABLE = "KAITEATETE_DEPLOYMENT";
    /// <summary>Forbidden words separated by commas or line breaks.</summary>
    public const string NGWORDS_VARIABLE = "KAITEATETE_NGWORDS";
    public const string IOS_URL_VARIABLE = "KAITEATETE_IOS_URL";
    public const string ANDROID_URL_VARIABLE = "KAITEATETE_ANDROID_URL";
    public const string DOWNLOAD_URL_VARIABLE = "KAITEATETE_DOWNLOAD_URL";
    public const string SUPPORT_ADDRESS_VARIABLE = "KAITEATETE_SUPPORT_ADDRESS";

    public const string DEFAULT_IOS_URL = "https://apps.apple.com/jp/app/kaiteatete/id0000000000";
    public const string DEFAULT_ANDROID_URL = "https://play.google.com/store/apps/details?id=com.kaiteatete.app";
    /// <summary>A placeholder: a real deployment names the page its release archives are downloaded from.</summary>
    public const string DEFAULT_DOWNLOAD_URL = "https://kaiteatete.example/download";
    /// <summary>A placeholder: a real deployment names its own support contact.</summary>
    public const string DEFAULT_SUPPORT_ADDRESS = "support@kaiteatete.example";

    // Abusive and obscene words; the common ones in both kana, since the check does no kana folding.
    private static readonly string[] DefaultNgWords =
    [
        "しね", "シネ", "死ね",
        "ころす", "コロス", "殺す",
        "ちんこ", "チンコ",
        "まんこ", "マンコ",
        "きちがい", "キチガイ",
        "糞",
    ];

    private DeploymentSettings(IReadOnlyList<string> ngWords, string iosUrl, string androidUrl, string downloadUrl, string supportAddress, string? problem)
    {
        NgWords = ngWords;
        IosUrl = iosUrl;
        AndroidUrl = androidUrl;
        DownloadUrl = downloadUrl;
        SupportAddress = supportAddress;
        Problem = problem;
    }

    public IReadOnlyList<string> NgWords { get; }
    public string IosUrl { get; }
    public string AndroidUrl { get; }

    /// <summary>Where a player gets the current desktop game; the update notice opens it.</summary>
    public string DownloadUrl { get; }
    public string SupportAddress { get; }

    /// <summary>Why the deployment file was ignored, or null when it was read or absent.</summary>
    public string? Problem { get; }

    public static DeploymentSettings Defaults { get; } = new(DefaultNgWords, DEFAULT_IOS_URL, DEFAULT_ANDROID_URL, DEFAULT_DOWNLOAD_URL, DEFAULT_SUPPORT_ADDRESS, null);

    /// <summary>The settings of this process.</summary>
    public static DeploymentSettings FromEnvironment() =>
        Load(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    public static DeploymentSettings Load(Func<string, string?> variable, string baseDirectory)
    {
        IReadOnlyList<string> words = DefaultNgWords;
        var ios = DEFAULT_IOS_URL;
        var android = DEFAULT_ANDROID_URL;
        var download = DEFAULT_DOWNLOAD_URL;
        var support = DEFAULT_SUPPORT_ADDRESS;
        string? problem = null;

        var path = NonBlank(variable(PATH_VARIABLE)) ?? Path.Combine(baseDirectory, FILE_NAME);
        if (File.Exists(path))
        {
            try
            {
                var file = JsonSerializer.Deserialize<FileShape>(File.ReadAllText(path));
                if (file?.ngwords is { } fileWords)
                    words = Clean(fileWords);
                ios = NonBlank(file?.iosURL) ?? ios;
                android = NonBlank(file?.androidURL) ?? android;
                download = NonBlank(file?.downloadUrl) ?? download;
                support = NonBlank(file?.supportAddress) ?? support;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                problem = $"deployment file {path} ignored: {e.Message}";
            }
        }

        if (NonBlank(variable(NGWORDS_VARIABLE)) is { } listed)
            words = Clean(listed.Split([',', '\n', '\r']));
        ios = NonBlank(variable(IOS_URL_VARIABLE)) ?? ios;
        android = NonBlank(variable(ANDROID_URL_VARIABLE)) ?? android;
        download = NonBlank(variable(DOWNLOAD_URL_VARIABLE)) ?? download;
        support = NonBlank(variable(SUPPORT_ADDRESS_VARIABLE)) ?? support;
        return new DeploymentSettings(words, ios, android, download, support, problem);
    }

    // An empty entry occurs in every text and would refuse every name, so blanks are dropped.
    private static string[] Clean(IEnumerable<string?> words) =>
        words.Select(w => w?.Trim()).Where(w => !string.IsNullOrEmpty(w)).Select(w => w!).Distinct().ToArray();

    private static string? NonBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private sealed class FileShape
    {
        public string?[]? ngwords { get; set; }
        public string? iosURL { get; set; }
        public string? androidURL { get; set; }
        public string? downloadUrl { get; set; }
        public string? supportAddress { get; set; }
    }
}
