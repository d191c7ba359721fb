namespace KaiteAtete.Desktop.Typeface;

/// <summary>One pinned font: the npm package that ships it, the archive's checksum and the .ttf inside it.</summary>
public sealed record FontPin(string Package, string ArchiveSha256, string EntryPath, string FileSha256)
{
    public string FileName => Path.GetFileName(EntryPath);

    /// <summary>The face the game is drawn in.</summary>
    public static readonly FontPin Rounded = new(
        "@expo-google-fonts/m-plus-rounded-1c@0.4.4",
        "273d6b5f5a4de023effb8192adfa898806545e6495f6ca062bc19f067eec76bb",
        "package/700Bold/MPLUSRounded1c_700Bold.ttf",
        "7c94e2a4624bdb48e7ac1706ea5f95987107ac4d859cf99606ddb9aa6771bed7");

    /// <summary>The fallback for kanji the rounded face lacks.</summary>
    public static readonly FontPin Fallback = new(
        "@expo-google-fonts/noto-sans-jp@0.4.3",
        "563ee80509692e2b2f42ceae6a0b82afecb90daa1b3d025bcebdf3d9120f43a3",
        "package/700Bold/NotoSansJP_700Bold.ttf",
        "31306596d1e2822097a094ae9d2bf898e8ddd3bf6ee455fe38c79b2f57acbf62");

    public static readonly IReadOnlyList<FontPin> All = [Rounded, Fallback];
}
