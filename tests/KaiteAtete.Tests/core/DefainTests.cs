using KaiteAtete.Core;

namespace KaiteAtete.Tests.Core;

public sealed class DefainTests
{
    [Theory]
    [InlineData("たろう　Taro")]          // hiragana, ideographic space, ASCII letters
    [InlineData("タロー123")]             // katakana with the long vowel mark, ASCII digits
    [InlineData("山田 太郎")]
    [InlineData("ぁゖゝゞ")]              // edges of the hiragana block
    [InlineData("ァヺヿ")]                // edges of the katakana block
    [InlineData("一鿿")]                  // U+4E00 and U+9FFF
    [InlineData("ー")]
    [InlineData(" ")]                    // only spaces still matches: the rule is the pattern's
    [InlineData("zZ09")]
    public void Name_pattern_accepts(string name) => Assert.True(Defain.MatchesNamePattern(name));

    [Theory]
    [InlineData("")]
    [InlineData("たろう!")]
    [InlineData("１２３")]                // full-width digits
    [InlineData("ＡＢＣ")]                // full-width letters
    [InlineData("ﾀﾛｳ")]                   // half-width katakana
    [InlineData("ねこ😀")]                // emoji
    [InlineData("たろう\n")]              // a final line break must not slip past "$"
    [InlineData("\nたろう")]
    [InlineData("a_b")]
    [InlineData("a\tb")]
    [InlineData("㐀")]                    // CJK extension A lies outside the accepted block
    [InlineData("é")]
    [InlineData("々")]                    // ideographic iteration mark: CJK symbols block
    [InlineData("ねこ。")]
    public void Name_pattern_refuses(string name) => Assert.False(Defain.MatchesNamePattern(name));

    [Fact]
    public void Name_pattern_text_is_the_one_the_game_shares()
    {
        Assert.Equal(@"^[0-9a-zA-Z\p{IsHiragana}\p{IsKatakana}\p{IsCJKUnifiedIdeographs} 　ー]+$", Defain.NAME_PATTERN);
    }

    private static readonly string[] Words = ["ばか", "バカ", "死ね"];

    [Theory]
    [InlineData("", Error.PLAYER_NAME_EMPTY)]
    [InlineData("おおばかもの", Error.PLAYER_NAME_NG)]     // inside a longer word
    [InlineData("ばか!", Error.PLAYER_NAME_NG)]           // the word rule comes before the pattern
    [InlineData("たろう!", Error.PLAYER_NAME_PATTERN_NG)]
    [InlineData("ﾊﾞｶ", Error.PLAYER_NAME_PATTERN_NG)]    // no width folding: not the word, but not allowed either
    [InlineData("ばカ", null)]                            // no kana folding
    [InlineData("BAKA", null)]
    [InlineData("たろう", null)]
    public void Player_name_check_reports_the_first_rule_that_fails(string name, string? expected)
    {
        Assert.Equal(expected, Defain.CheckPlayerName(name, Words));
    }

    [Fact]
    public void Default_forbidden_words_refuse_names_holding_them()
    {
        Assert.NotEmpty(Defain.ngwords);
        foreach (var w in Defain.ngwords)
        {
            Assert.False(string.IsNullOrEmpty(w));
            Assert.Equal(Error.PLAYER_NAME_NG, Defain.CheckPlayerName("あ" + w + "1"));
        }
    }

    [Theory]
    [InlineData(2026, 12, 202612)]
    [InlineData(2027, 1, 202701)]
    [InlineData(1999, 9, 199909)]
    public void Year_month_number_is_year_times_100_plus_month(int year, int month, int expected)
    {
        Assert.Equal(expected, Defain.YearMonth(new DateTime(year, month, 28, 23, 59, 59, DateTimeKind.Local)));
    }

    [Fact]
    public void Year_month_numbers_order_months_in_time()
    {
        Assert.True(Defain.YearMonth(new DateTime(2026, 12, 31)) < Defain.YearMonth(new DateTime(2027, 1, 1)));
    }

    [Theory]
    [InlineData(0, "BLOCK_USER0")]
    [InlineData(98, "BLOCK_USER98")]
    public void Block_list_slot_keys_run_from_0_to_98(int slot, string key) => Assert.Equal(key, Defain.BlockUserKey(slot));

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void Block_list_slot_outside_the_list_fails_loudly(int slot) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Defain.BlockUserKey(slot));
}
