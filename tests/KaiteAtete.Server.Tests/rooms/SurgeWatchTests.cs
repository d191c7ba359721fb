using KaiteAtete.Server.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class SurgeWatchTests
{
    private const long MB = 1L << 20;

    public static TheoryData<string, (long Churn, long HeldMb)[], int> Ticks => new()
    {
        // churn per tick, MB held, and the tick (from 1) that compacts, or 0 for none
        { "a surge that grew the heap, then calm", [(10, 100), (900, 180), (600, 220), (20, 220), (10, 220), (10, 220)], 5 },
        { "calm is two ticks in a row", [(10, 100), (900, 200), (20, 200), (80, 200), (20, 200), (20, 200)], 6 },
        { "a surge that left little behind", [(10, 100), (900, 105), (10, 110), (10, 110)], 0 },
        { "steady traffic is no surge", [(10, 100), (150, 200), (150, 300), (10, 300), (10, 300)], 0 },
        { "a heap that was already big at the start", [(900, 300), (10, 330), (10, 340)], 3 },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void The_heap_is_compacted_once_on_the_calm_after_a_surge_that_grew_it(string story, (long Churn, long HeldMb)[] ticks, int compactsAt)
    {
        var watch = new SurgeWatch();
        var at = new List<int>();
        for (var i = 0; i < ticks.Length; i++)
            if (watch.Next(ticks[i].Churn, ticks[i].HeldMb * MB)) at.Add(i + 1);
        Assert.True(compactsAt == 0 ? at.Count == 0 : at.SequenceEqual([compactsAt]), $"{story}: compacted at [{string.Join(", ", at)}]");
    }
}
