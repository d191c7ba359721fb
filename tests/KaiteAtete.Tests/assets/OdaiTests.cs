using System.Text.RegularExpressions;

namespace KaiteAtete.Tests.Assets;

public sealed class OdaiTests
{
    private static readonly IReadOnlyList<OdaiFixture.Entry> Topics = OdaiFixture.Load();

    [Fact]
    public void Every_topic_is_hiragana_of_at_most_ten_characters()
    {
        var bad = Topics.Where(t => !Regex.IsMatch(t.odai, "^[ぁ-ゖー]{1,10}\\z")).Select(t => t.odai).ToList();
        Assert.Empty(bad);
    }

    [Fact]
    public void No_topic_appears_twice_even_across_levels()
    {
        var twice = Topics.GroupBy(t => t.odai).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_level_offers_enough_topics_for_the_longest_game(int level)
    {
        // a 20-turn game draws turn + 14 distinct topics of one level
        Assert.True(Topics.Count(t => t.level == level) >= 34 + 60);
    }

    [Fact]
    public void Levels_are_only_easy_normal_and_hard()
    {
        Assert.All(Topics, t => Assert.InRange(t.level, 1, 3));
    }
}
