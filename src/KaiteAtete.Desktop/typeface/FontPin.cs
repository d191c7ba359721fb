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
        "7cc22dbfebb98959d01f4dd86efcb8283ee9754319bfecb03e222ccfa82c65fb");

    /// <summary>The fallback for kanji the rounded face lacks.</summary>
    public static readonly FontPin Fallback = new(
        "@expo-google-fonts/noto-sans-jp@0.4.3",
        "563ee80509692e2b2f42ceae6a0b82afecb90daa1b3d025bcebdf3d9120f43a3",
        "package/700Bold/NotoSansJP_700Bold.ttf",
        "c5b7b9d6a6eb682b0d4e6bbb38509575fd2759a28f147daa74714d1359a7909e");

    public static readonly IReadOnlyList<FontPin> All = [Rounded, Fallback];
}
