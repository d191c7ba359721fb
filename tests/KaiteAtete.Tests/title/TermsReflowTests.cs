using KaiteAtete.Platform.UI;
using KaiteAtete.Title;

namespace KaiteAtete.Tests.Title;

public sealed class TermsReflowTests
{
    private static readonly string[] Closing = ["、", "。", "」", "）", "ー"];

    public static readonly TheoryData<int> Widths = new() { 8, 13, 25 };

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_terms_fill_lines_of_the_width_keep_every_character_and_indent_an_items_next_lines(int perLine)
    {
        foreach (var (_, body) in KiyakuFrame.TERMS)
        {
            var lines = TitleFrames.Reflow(body, perLine).Split('\n');
            // nothing is lost or added but the item indents
            Assert.Equal(body.Replace("\n", "").Replace("　", ""), string.Concat(lines).Replace("　", ""));
            var items = body.Split('\n').Count(l => l.StartsWith('・'));
            Assert.Equal(items, lines.Count(l => l.StartsWith('・')));
            for (var i = 0; i < lines.Length; i++)
            {
                var l = lines[i];
                // closing punctuation may hang past the width
                Assert.True(TextElements.Count(l) <= perLine + 2, $"'{l}' is longer than {perLine}");
                Assert.DoesNotContain(Closing, c => l.TrimStart('　').StartsWith(c, StringComparison.Ordinal));
                // a line is full (but for the character a lone last one takes down) unless it ends its paragraph or item
                var last = i == lines.Length - 1 || lines[i + 1].StartsWith('・');
                if (!last) Assert.True(TextElements.Count(l) >= perLine - 1, $"'{l}' breaks early");
                Assert.True(TextElements.Count(l.TrimStart('　')) > 1, $"a lone '{l}' line");
            }
        }
    }
}
