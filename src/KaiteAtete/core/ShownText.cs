namespace KaiteAtete.Core;

/// <summary>Another client's text as this screen shows it (a bubble, a name in a line): at most <see cref="MAX"/> characters, on one line.</summary>
public static class ShownText
{
    public const int MAX = 20;

    public static string Of(string? text)
    {
        var t = (text ?? "").ReplaceLineEndings(" ");
        return t.Length <= MAX ? t : t[..MAX];
    }
}
