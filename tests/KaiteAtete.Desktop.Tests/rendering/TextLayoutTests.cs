using KaiteAtete.Desktop.Rendering;

namespace KaiteAtete.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // every character 10 wide, so widths read as character counts
    private static float Ten(int cp) => 10;

    private static string[] Lines(string text, float width, bool wrap = true) =>
        TextLayout.Break(text, width, wrap, Ten).Select(l => string.Concat(l.codepoints.Select(char.ConvertFromUtf32))).ToArray();

    [Theory]
    [InlineData("ねこ", 100, new[] { "ねこ" })]
    [InlineData("ねこ\nいぬ", 100, new[] { "ねこ", "いぬ" })]
    [InlineData("おえかきクイズ", 30, new[] { "おえか", "きクイ", "ズ" })]
    [InlineData("a cat sat", 50, new[] { "a cat", "sat" })]
    [InlineData("", 50, new[] { "" })]
    [InlineData("あ\n", 50, new[] { "あ", "" })]
    [InlineData("あいう。", 30, new[] { "あいう。" })]            // a full stop hangs rather than open a line
    [InlineData("あいうえ。お", 30, new[] { "あいう", "え。お" })]
    [InlineData("あいう」。え", 30, new[] { "あいう」。", "え" })]
    public void Lines_break_at_newlines_and_where_they_pass_the_width(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrap_a_long_line_stays_whole()
    {
        Assert.Equal(["おえかきクイズ"], Lines("おえかきクイズ", 30, wrap: false));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_count_once_and_keep_their_index()
    {
        var lines = TextLayout.Break("𠮷野家", 100, true, Ten);
        Assert.Equal([0x20BB7, '野', '家'], lines[0].codepoints);
        Assert.Equal([0, 2, 3], lines[0].indices);
        Assert.Equal(30, lines[0].width);
        Assert.Equal(10, TextLayout.PrefixWidth("𠮷野家", 2, Ten));
    }

    [Fact]
    public void A_lone_surrogate_is_drawn_as_a_replacement_and_does_not_throw()
    {
        var lines = TextLayout.Break("a\uD800b", 100, true, Ten);
        Assert.Equal(3, lines[0].codepoints.Length);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    public void A_caret_shows_on_the_line_that_holds_it_and_after_a_break_on_the_next(int caret, int line)
    {
        // "ねこ\nいぬ" then a wrapped "うし": lines start at 0, 3 and 5 (wrap after "いぬ" at width 20)
        var lines = TextLayout.Break("ねこ\nいぬうし", 20, true, Ten);
        Assert.Equal([0, 3, 5], lines.Select(l => l.start));
        var holders = Enumerable.Range(0, lines.Count).Where(i => TextLayout.CaretOnLine(lines, i, caret, 7)).ToList();
        Assert.Equal([line], holders);
    }

    [Fact]
    public void Positions_within_a_line_count_only_the_characters_before_the_index()
    {
        var line = TextLayout.Break("ねこ\nいぬ", 100, true, Ten)[1];
        Assert.Equal(0, TextLayout.XWithin(line, 3, Ten));
        Assert.Equal(10, TextLayout.XWithin(line, 4, Ten));
        Assert.Equal(20, TextLayout.XWithin(line, 99, Ten));
    }
}
