/*
 * Tests the topic draw on its own, with no server or scene, on a small list of 40 easy, 5 normal
 * and no hard entries. The uneven sizes cover a pool larger than the draw, one smaller than it and
 * an empty one. A seeded random source is passed in, so every run gives the same result.
 */
using KaiteAtete.Core;
using KaiteAtete.Lobby;

namespace KaiteAtete.Tests.Lobby;

public sealed class GameStarterDrawTests
{
    // 40 easy entries, 5 normal ones, no hard ones
    private static readonly InputJson List = new()
    {
        results = Enumerable.Range(0, 40).Select(i => new KaiteAtete.Lobby.Results { odai = "e" + i, level = 1 })
            .Concat(Enumerable.Range(0, 5).Select(i => new KaiteAtete.Lobby.Results { odai = "n" + i, level = 2 }))
            .ToArray(),
    };

    /// <summary>
    /// Builds a new generator for each call, so equal arguments give equal draws and a test varies
    /// the seed to vary the result.
    /// </summary>
    private static string[] Draw(int turn, int level, int seed = 7) =>
        GameStarter.DrawOdais(List, turn, level, new Random(seed).Next);

    [Theory]
    [InlineData(20, LevelPanel.EASY, "e", 40)]
    [InlineData(4, LevelPanel.EASY, "e", 40)]
    [InlineData(8, LevelPanel.MIX, "", 45)]
    public void A_draw_takes_turn_plus_fourteen_different_entries_of_the_level(int turn, int level, string prefix, int pool)
    {
        // Each pool exceeds its draw, so no repeat is needed: 20 turns take 34 of 40, 8 turns take
        // 22 of 45.
        var odais = Draw(turn, level);
        Assert.Equal(turn + GameStarter.ODAI_BUFFER, odais.Length);
        Assert.Equal(odais.Length, odais.Distinct().Count());
        Assert.All(odais, o => Assert.StartsWith(prefix, o));
        Assert.Equal(pool, GameStarter.Candidates(List, level).Count);
    }

    [Fact]
    public void Mixed_draws_reach_every_level_and_single_levels_only_their_own()
    {
        // One mixed draw takes 34 of 45 and could leave out all 5 normal entries, so twenty seeds
        // are joined before looking for both kinds.
        var mixed = Enumerable.Range(0, 20).SelectMany(s => Draw(20, LevelPanel.MIX, s)).ToHashSet();
        Assert.Contains(mixed, o => o.StartsWith('n'));
        Assert.Contains(mixed, o => o.StartsWith('e'));
        Assert.Equal(["n0", "n1", "n2", "n3", "n4"], GameStarter.Candidates(List, LevelPanel.NORMAL));
    }

    [Fact]
    public void A_list_shorter_than_the_draw_uses_every_entry_before_repeating_one_and_ends()
    {
        var odais = Draw(4, LevelPanel.NORMAL);
        Assert.Equal(18, odais.Length);
        // The 18 topics make three full rounds of 5, each without a repeat, and 3 left over. So
        // each entry comes up 3 or 4 times.
        for (var round = 0; round + 5 <= odais.Length; round += 5)
            Assert.Equal(5, odais.Skip(round).Take(5).Distinct().Count());
        Assert.All(odais.GroupBy(o => o), g => Assert.InRange(g.Count(), 3, 4));
    }

    [Fact]
    public void A_level_without_entries_gives_empty_topics()
    {
        Assert.Equal(Enumerable.Repeat("", 18), Draw(4, LevelPanel.HARD));
    }
}
