using System.Globalization;
using System.Text;

namespace KaiteAtete.Server.Backend;

/// <summary>Makes players' text safe to print on an operator's terminal: no control or direction-changing character gets through raw.</summary>
internal static class TextEscaper
{
    public static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            switch (r.Value)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (IsHidden(r))
                        sb.Append(r.Value <= 0xFFFF ? $"\\u{r.Value:X4}" : $"\\U{r.Value:X8}");
                    else
                        sb.Append(r.ToString());
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A character that does not show as itself: controls (line breaks, escapes), format and direction marks, separators, unassigned.</summary>
    public static bool IsHidden(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
}
