using System.Text;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Platform.Text;

/// <summary>
/// Romaji-to-hiragana typing for desktops without a Japanese input method. Keys are fed one at a time;
/// letters that may still grow into kana wait in <see cref="Pending"/>, which a field shows after its text.
/// Accepts the usual input-method spellings (si, tu, nn, xtu) and Hepburn as players write it
/// (shi, tsu, onna, kon'ya, matcha, tempura).
/// </summary>
public sealed class RomajiKana : IKanaComposer
{
    private static readonly Dictionary<string, string> Table = BuildTable();
    private static readonly HashSet<string> Prefixes = BuildPrefixes();

    private readonly StringBuilder pending = new();

    /// <summary>Letters typed but not yet turned into kana, lower case.</summary>
    public string Pending => pending.ToString();

    /// <summary>Takes one key; answers the text it commits (often ""); what waits is in <see cref="Pending"/>.</summary>
    public string Feed(char c)
    {
        var output = new StringBuilder();
        if (c is >= 'A' and <= 'Z')
            c = (char)(c + ('a' - 'A'));

        if (c is >= 'a' and <= 'z')
        {
            pending.Append(c);
            Resolve(output, final: false);
        }
        else if (c == '\'' && pending.Length > 0 && pending.ToString() is "n" or "nn")
        {
            // kon'ya: the apostrophe closes an n so that the next vowel starts a kana of its own
            pending.Clear();
            output.Append('ん');
        }
        else
        {
            Resolve(output, final: true);
            output.Append(c == '-' ? 'ー' : c);
        }
        return output.ToString();
    }

    /// <summary>Feeds every character of the text and answers what was committed.</summary>
    public string FeedAll(string text)
    {
        var output = new StringBuilder();
        foreach (var c in text)
            output.Append(Feed(c));
        return output.ToString();
    }

    /// <summary>The end of an edit: a pending n becomes ん, other leftovers are kept as typed.</summary>
    public string Flush()
    {
        var output = new StringBuilder();
        Resolve(output, final: true);
        return output.ToString();
    }

    /// <summary>Removes the last pending letter; false when nothing was pending, so the field deletes a kana instead.</summary>
    public bool Backspace()
    {
        if (pending.Length == 0)
            return false;
        pending.Length--;
        return true;
    }

    public void Clear() => pending.Clear();

    /// <summary>Converts a whole romaji text at once.</summary>
    public static string Convert(string romaji)
    {
        var k = new RomajiKana();
        return k.FeedAll(romaji) + k.Flush();
    }

    private void Resolve(StringBuilder output, bool final)
    {
        while (pending.Length > 0)
        {
            var s = pending.ToString();
            if (Table.TryGetValue(s, out var kana))
            {
                output.Append(kana);
                pending.Clear();
                return;
            }

            var c0 = s[0];
            if (c0 == 'n' && s.Length == 1)
            {
                if (!final)
                    return;
                output.Append('ん');
                pending.Clear();
                return;
            }
            if (c0 == 'n' && s[1] == 'n')
            {
                if (s.Length == 2)
                {
                    if (!final)
                        return;
                    output.Append('ん');
                    pending.Clear();
                    return;
                }
                // Hepburn writes んな as "nna" (onna); an input method's "nn" is ん before anything else.
                output.Append('ん');
                pending.Remove(0, IsVowel(s[2]) || s[2] == 'y' ? 1 : 2);
                continue;
            }
            if (c0 == 'n' && !IsVowel(s[1]) && s[1] != 'y')
            {
                output.Append('ん');
                pending.Remove(0, 1);
                continue;
            }
            // Hepburn ん before b, p and m (tempura, shimbun)
            if (c0 == 'm' && s.Length >= 2 && s[1] is 'b' or 'p')
            {
                output.Append('ん');
                pending.Remove(0, 1);
                continue;
            }
            if (s.Length >= 2 && (s[1] == c0 || (c0 == 't' && s[1] == 'c')) && IsConsonant(c0))
            {
                output.Append('っ');
                pending.Remove(0, 1);
                continue;
            }
            if (!final && Prefixes.Contains(s))
                return;

            // nothing can grow from here: keep the first letter as typed and look at the rest again
            output.Append(c0);
            pending.Remove(0, 1);
        }
    }

    private static bool IsVowel(char c) => c is 'a' or 'i' or 'u' or 'e' or 'o';

    private static bool IsConsonant(char c) => c is >= 'a' and <= 'z' && !IsVowel(c) && c != 'n';

    private static HashSet<string> BuildPrefixes()
    {
        var set = new HashSet<string>();
        foreach (var key in Table.Keys)
            for (var i = 1; i < key.Length; i++)
                set.Add(key[..i]);
        return set;
    }

    private static Dictionary<string, string> BuildTable()
    {
        var t = new Dictionary<string, string>();
        void Row(string consonant, string kana)
        {
            var vowels = "aiueo";
            for (var i = 0; i < 5; i++)
                if (kana[i] != '_')
                    t[consonant + vowels[i]] = kana[i].ToString();
        }
        void Yoon(string head, string iKana)
        {
            t[head + "a"] = iKana + "ゃ";
            t[head + "u"] = iKana + "ゅ";
            t[head + "o"] = iKana + "ょ";
        }
        void Add(string romaji, string kana) => t[romaji] = kana;

        Row("", "あいうえお");
        Row("k", "かきくけこ");
        Row("s", "さしすせそ");
        Row("t", "たちつてと");
        Row("n", "なにぬねの");
        Row("h", "はひふへほ");
        Row("m", "まみむめも");
        Row("y", "や_ゆ_よ");
        Row("r", "らりるれろ");
        Row("l", "ぁぃぅぇぉ");
        Row("x", "ぁぃぅぇぉ");
        Row("g", "がぎぐげご");
        Row("z", "ざじずぜぞ");
        Row("d", "だぢづでど");
        Row("b", "ばびぶべぼ");
        Row("p", "ぱぴぷぺぽ");
        Row("c", "かしくせこ");
        Add("wa", "わ"); Add("wi", "うぃ"); Add("wu", "う"); Add("we", "うぇ"); Add("wo", "を");
        Add("wyi", "ゐ"); Add("wye", "ゑ");
        Add("ye", "いぇ");
        Add("shi", "し"); Add("chi", "ち"); Add("tsu", "つ"); Add("fu", "ふ"); Add("ji", "じ");
        Add("fa", "ふぁ"); Add("fi", "ふぃ"); Add("fe", "ふぇ"); Add("fo", "ふぉ");
        Add("she", "しぇ"); Add("che", "ちぇ"); Add("je", "じぇ");
        Add("tsa", "つぁ"); Add("tsi", "つぃ"); Add("tse", "つぇ"); Add("tso", "つぉ");
        Add("thi", "てぃ"); Add("dhi", "でぃ"); Add("twu", "とぅ"); Add("dwu", "どぅ");
        Add("va", "ゔぁ"); Add("vi", "ゔぃ"); Add("vu", "ゔ"); Add("ve", "ゔぇ"); Add("vo", "ゔぉ");
        Add("xtu", "っ"); Add("ltu", "っ"); Add("xtsu", "っ"); Add("ltsu", "っ");
        Add("xya", "ゃ"); Add("xyu", "ゅ"); Add("xyo", "ょ");
        Add("lya", "ゃ"); Add("lyu", "ゅ"); Add("lyo", "ょ");
        Add("xwa", "ゎ"); Add("lwa", "ゎ");
        Add("xka", "ゕ"); Add("xke", "ゖ");

        Yoon("ky", "き"); Yoon("sy", "し"); Yoon("sh", "し"); Yoon("ty", "ち"); Yoon("ch", "ち"); Yoon("cy", "ち");
        Yoon("ny", "に"); Yoon("hy", "ひ"); Yoon("my", "み"); Yoon("ry", "り");
        Yoon("gy", "ぎ"); Yoon("zy", "じ"); Yoon("jy", "じ"); Yoon("dy", "ぢ"); Yoon("by", "び"); Yoon("py", "ぴ");
        Add("ja", "じゃ"); Add("ju", "じゅ"); Add("jo", "じょ");
        Add("fya", "ふゃ"); Add("fyu", "ふゅ"); Add("fyo", "ふょ");
        Add("kye", "きぇ"); Add("nye", "にぇ"); Add("hye", "ひぇ"); Add("rye", "りぇ");
        Add("tye", "ちぇ"); Add("sye", "しぇ"); Add("zye", "じぇ"); Add("jye", "じぇ");
        return t;
    }
}
