/*
 * Checks the romaji converter in two ways: whole strings through `Convert`, and single keys
 * through an instance whose `Feed` returns finished kana and whose `Pending` holds the letters
 * still open. Fixed examples cover Hepburn and input-method spellings. The game's topics are then
 * sent on a round trip: the nested `Hepburn` class writes each one in romaji and `Convert` must
 * give back the same kana. That helper has a small test of its own, since a mistake in it would
 * look like one in the converter.
 */
using System.Text;
using KaiteAtete.Platform.Text;
using KaiteAtete.Tests.Assets;

namespace KaiteAtete.Tests.Platform.Text;

public sealed class RomajiKanaTests
{
    /// <summary>
    /// The n cases pull against each other. In "onna" the second n belongs to the next syllable,
    /// giving ん and な; in "kinnko" a consonant follows, so both letters make one ん; at the end
    /// "hon" and "honn" come out alike. A change to one of these rules should be tried against all
    /// of them. Letters that complete nothing are kept in place, not dropped.
    /// </summary>
    [Theory]
    [InlineData("neko", "ねこ")]
    [InlineData("ringo", "りんご")]
    [InlineData("kya", "きゃ")]
    [InlineData("kyu-ri", "きゅーり")]
    [InlineData("kitte", "きって")]
    [InlineData("zasshi", "ざっし")]
    [InlineData("matcha", "まっちゃ")]        // Hepburn tch
    [InlineData("kocchi", "こっち")]          // input-method cch
    [InlineData("hon", "ほん")]               // a final n
    [InlineData("honn", "ほん")]              // or a final nn
    [InlineData("onna", "おんな")]            // Hepburn nn before a vowel
    [InlineData("konnichiha", "こんにちは")]
    [InlineData("konnnichiha", "こんにちは")] // input-method nn then ni
    [InlineData("kon'ya", "こんや")]
    [InlineData("konnyaku", "こんにゃく")]
    [InlineData("kinnko", "きんこ")]          // input-method nn before a consonant
    [InlineData("sanma", "さんま")]
    [InlineData("tempura", "てんぷら")]       // Hepburn m before p
    [InlineData("shimbun", "しんぶん")]
    [InlineData("shichitsufuji", "しちつふじ")]
    [InlineData("sitituhuzi", "しちつふじ")]  // input-method spellings
    [InlineData("jajujo", "じゃじゅじょ")]
    [InlineData("shashusho", "しゃしゅしょ")]
    [InlineData("chachucho", "ちゃちゅちょ")]
    [InlineData("tyatyutyo", "ちゃちゅちょ")]
    [InlineData("xtuxyaltu", "っゃっ")]
    [InlineData("fa", "ふぁ")]
    [InlineData("wo", "を")]
    [InlineData("NEKO", "ねこ")]              // caps lock does not matter
    [InlineData("ne ko", "ね こ")]
    [InlineData("neko1", "ねこ1")]
    [InlineData("nekok", "ねこk")]            // leftovers stay as typed at the end
    [InlineData("qa", "qあ")]                 // a letter that starts nothing is kept
    [InlineData("n-", "んー")]
    [InlineData("ねこ", "ねこ")]               // kana from a real input method passes unchanged
    [InlineData("", "")]
    public void Romaji_converts_to_hiragana(string romaji, string kana) =>
        Assert.Equal(kana, RomajiKana.Convert(romaji));

    [Fact]
    public void Keys_commit_kana_as_they_complete_and_leave_the_rest_pending()
    {
        var k = new RomajiKana();
        var shown = new StringBuilder();
        var steps = new List<string>();
        foreach (var c in "nekko")
        {
            // `Feed` must run before `Pending` is read, because it moves letters from one to the
            // other. On the second k it returns っ and keeps one k pending, so the step reads ねっk,
            // and the o then completes こ.
            shown.Append(k.Feed(c));
            steps.Add(shown + k.Pending);
        }
        Assert.Equal(["n", "ね", "ねk", "ねっk", "ねっこ"], steps);
        Assert.Equal("", k.Pending);
    }

    /// <summary>
    /// After the n, `Feed` returns nothing, since a vowel might still follow. `Flush` stands for
    /// the end of typing: it returns ん and leaves nothing pending.
    /// </summary>
    [Fact]
    public void A_pending_n_waits_for_the_next_key_and_becomes_n_at_the_end()
    {
        var k = new RomajiKana();
        k.Feed('h');
        Assert.Equal("ほ", k.Feed('o'));
        Assert.Equal("", k.Feed('n'));
        Assert.Equal("n", k.Pending);
        Assert.Equal("ん", k.Flush());
        Assert.Equal("", k.Pending);
    }

    [Fact]
    public void Backspace_removes_pending_letters_first()
    {
        var k = new RomajiKana();
        k.Feed('k');
        k.Feed('y');
        Assert.True(k.Backspace());
        Assert.Equal("k", k.Pending);
        Assert.True(k.Backspace());
        // False means there was no pending letter to remove, so the caller has to delete from its
        // finished text instead. The a fed next gives a plain あ, which shows that no k or y was
        // left behind.
        Assert.False(k.Backspace());
        Assert.Equal("あ", k.Feed('a'));
    }

    [Fact]
    public void A_non_letter_key_settles_the_pending_letters_before_it()
    {
        var k = new RomajiKana();
        k.Feed('k');
        k.Feed('a');
        k.Feed('n');
        // One key can return two kana: the hyphen first settles the waiting n as ん, then adds its
        // own ー.
        Assert.Equal("んー", k.Feed('-'));
        Assert.Equal("", k.Pending);
    }

    /// <summary>
    /// Yields the topics themselves in kana, one test case for each; the romaji is made inside the
    /// test.
    /// </summary>
    public static TheoryData<string> TopicRomaji()
    {
        var data = new TheoryData<string>();
        foreach (var t in OdaiFixture.Load())
            data.Add(t.odai);
        return data;
    }

    [Theory]
    [MemberData(nameof(TopicRomaji))]
    public void Every_shipped_topic_typed_in_Hepburn_comes_back_as_itself(string topic)
    {
        var romaji = Hepburn.Romanise(topic);
        Assert.Equal(topic, RomajiKana.Convert(romaji));
    }

    [Theory]
    [InlineData("おんな", "onna")]
    [InlineData("こんや", "kon'ya")]
    [InlineData("まっちゃ", "matcha")]
    [InlineData("しちつふじ", "shichitsufuji")]
    [InlineData("けーき", "ke-ki")]
    public void Test_romaniser_writes_Hepburn(string kana, string romaji) => Assert.Equal(romaji, Hepburn.Romanise(kana));

    /// <summary>Kana to Hepburn as a player would type it: shi/chi/tsu/fu/ji, n' before vowels and y, tch.</summary>
    private static class Hepburn
    {
        /// <summary>
        /// Holds full-size kana. The small ゃゅょ and the signs っ, ん and ー are missing because
        /// `Romanise` handles them by context; any other kana without an entry, such as を or ぢ,
        /// makes it throw.
        /// </summary>
        private static readonly Dictionary<char, string> Single = Build();

        private static Dictionary<char, string> Build()
        {
            var d = new Dictionary<char, string>();
            // Pairs kana and romaji by position, so the list must have at least one spelling for
            // each character of the string; a shorter one fails with an index error.
            void Row(string kana, params string[] romaji)
            {
                for (var i = 0; i < kana.Length; i++)
                    d[kana[i]] = romaji[i];
            }
            Row("あいうえお", "a", "i", "u", "e", "o");
            Row("かきくけこ", "ka", "ki", "ku", "ke", "ko");
            Row("さしすせそ", "sa", "shi", "su", "se", "so");
            Row("たちつてと", "ta", "chi", "tsu", "te", "to");
            Row("なにぬねの", "na", "ni", "nu", "ne", "no");
            Row("はひふへほ", "ha", "hi", "fu", "he", "ho");
            Row("まみむめも", "ma", "mi", "mu", "me", "mo");
            Row("やゆよ", "ya", "yu", "yo");
            Row("らりるれろ", "ra", "ri", "ru", "re", "ro");
            Row("わ", "wa");
            Row("がぎぐげご", "ga", "gi", "gu", "ge", "go");
            Row("ざじずぜぞ", "za", "ji", "zu", "ze", "zo");
            Row("だでど", "da", "de", "do");
            Row("ばびぶべぼ", "ba", "bi", "bu", "be", "bo");
            Row("ぱぴぷぺぽ", "pa", "pi", "pu", "pe", "po");
            return d;
        }

        /// <summary>
        /// Works in two passes. The first splits the word into syllables and folds a small ゃゅょ into
        /// the one before; the second writes them out, looking one syllable ahead for っ and ん. For
        /// まっちゃ the first gives "ma", っ, "cha" and the second "matcha".
        /// </summary>
        public static string Romanise(string kana)
        {
            var syllables = new List<string>();
            for (var i = 0; i < kana.Length; i++)
            {
                var c = kana[i];
                if (c is 'ゃ' or 'ゅ' or 'ょ')
                {
                    // A small kana changes the syllable already in the list, so it must not open
                    // the word. The final i is cut off first: "ki" becomes "k" + "y" + "a", while
                    // "shi" becomes "sh" + "a".
                    var head = syllables[^1];
                    var vowel = c switch { 'ゃ' => "a", 'ゅ' => "u", _ => "o" };
                    // きゃ kya, but しゃ sha, ちゃ cha, じゃ ja
                    syllables[^1] = (head is "shi" or "chi" or "ji" ? head[..^1] : head[..^1] + "y") + vowel;
                }
                else if (c is 'っ' or 'ん' or 'ー')
                    syllables.Add(c.ToString());
                else
                    syllables.Add(Single.TryGetValue(c, out var r) ? r : throw new ArgumentException($"no Hepburn for {c} in {kana}"));
            }

            var sb = new StringBuilder();
            for (var i = 0; i < syllables.Count; i++)
            {
                var s = syllables[i];
                var next = i + 1 < syllables.Count ? syllables[i + 1] : "";
                switch (s)
                {
                    case "っ":
                        // っ is written by doubling the next consonant, so at the end of a word or
                        // before a vowel there is nothing to write, and the topic is refused
                        // instead of being spelt wrongly.
                        if (next.Length == 0 || "aiueo".Contains(next[0]))
                            throw new ArgumentException($"small tsu without a consonant in {kana}");
                        sb.Append(next.StartsWith("ch", StringComparison.Ordinal) ? 't' : next[0]);
                        break;
                    case "ん":
                        // Without the apostrophe the n would join the next syllable: こんや would be
                        // "konya", which reads as こにゃ. Before another consonant a plain n is
                        // enough, so おんな becomes "onna".
                        sb.Append(next.Length > 0 && "aiueoy".Contains(next[0]) ? "n'" : "n");
                        break;
                    case "ー":
                        sb.Append('-');
                        break;
                    default:
                        sb.Append(s);
                        break;
                }
            }
            return sb.ToString();
        }
    }
}
