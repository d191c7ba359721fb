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

    // every codepoint one em wide, so a width reads as ems times the size
    private static float Em(int cp, float px) => px;

    [Theory]
    [InlineData("はるか", 100, 30, 20, "はるか", 30)]                   // fits as it is
    [InlineData("あいうえお", 100, 30, 15, "あいうえお", 20)]           // shrinks until it fits
    [InlineData("あいうえおかきくけこ", 100, 30, 20, "あいうえ…", 20)]   // at the floor, cut with the mark
    [InlineData("あいう", 25, 30, 20, "…", 20)]                         // not even one character: the mark alone
    public void A_line_shrinks_to_its_floor_and_is_then_cut_with_an_ellipsis(string text, float width, float px, float min, string shown, float size)
    {
        var (t, p) = TextLayout.Fit(text, width, px, min, Em);
        Assert.Equal((shown, size), (t, p));
        Assert.True(TextLayout.PrefixWidth(t, t.Length, cp => Em(cp, p)) <= width + 0.5f);
    }

    [Theory]
    [InlineData("ab👨‍👩‍👧‍👦cdef", 100)]
    [InlineData("ab👨‍👩‍👧‍👦cdef", 60)]
    [InlineData("𠮷𠮷𠮷𠮷𠮷𠮷", 50)]
    [InlineData("がががが", 50)]
    public void A_cut_falls_between_whole_characters(string text, float width)
    {
        var (shown, _) = TextLayout.Fit(text, width, 10, 10, Em);
        Assert.EndsWith(TextLayout.Ellipsis, shown);
        var head = shown[..^TextLayout.Ellipsis.Length];
        Assert.StartsWith(head, text, StringComparison.Ordinal);
        // the kept part ends where a character ends: a pair, a joined emoji or a mark is never split
        Assert.Equal(head, KaiteAtete.Platform.UI.TextElements.Take(text, KaiteAtete.Platform.UI.TextElements.Count(head)));
    }
}
