using System.Globalization;

namespace KaiteAtete.Platform.UI;

/// <summary>Text counted and cut the way a player sees it: by text elements, so that a pair or a joined emoji is never split.</summary>
public static class TextElements
{
    public static int Count(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>The first <paramref name="n"/> text elements.</summary>
    public static string Take(string s, int n)
    {
        if (n <= 0) return "";
        var e = StringInfo.GetTextElementEnumerator(s);
        var end = 0;
        for (var i = 0; i < n && e.MoveNext(); i++) end = e.ElementIndex + e.GetTextElement().Length;
        return s[..end];
    }

    /// <summary>Where the text element before index <paramref name="i"/> starts (0 at the start).</summary>
    public static int Before(string s, int i)
    {
        var at = 0;
        foreach (var start in Starts(s))
        {
            if (start >= i) break;
            at = start;
        }
        return at;
    }

    /// <summary>Where the text element at index <paramref name="i"/> ends (the length at the end).</summary>
    public static int After(string s, int i)
    {
        foreach (var start in Starts(s))
            if (start > i) return start;
        return s.Length;
    }

    private static IEnumerable<int> Starts(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return e.ElementIndex;
    }

    /// <summary>The text with lone surrogates (half of a pair) left out.</summary>
    public static string Whole(string s)
    {
        var clean = true;
        for (var i = 0; i < s.Length && clean; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) clean = false;
        }
        if (clean) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(s, i, 2); i++; }
            else if (!char.IsSurrogate(s[i])) sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
