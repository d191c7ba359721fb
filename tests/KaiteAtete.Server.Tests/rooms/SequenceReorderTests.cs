using KaiteAtete.Server.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class SequenceReorderTests
{
    private static byte[] F(int n) => [(byte)n];

    [Fact]
    public void Frames_that_arrive_out_of_order_come_out_in_order_with_skipped_numbers_filled()
    {
        var got = new List<int>();
        var r = new SequenceReorder(f => got.Add(f.Span[0]));
        r.Start(5);
        r.Add(7, F(7));
        r.Add(8, F(8));
        Assert.Empty(got);
        r.Skip(6);
        Assert.Empty(got);
        r.Add(5, F(5));
        Assert.Equal([5, 7, 8], got);
        Assert.Equal(9, r.Next);
        Assert.Equal(0, r.Pending);
    }

    [Fact]
    public void Frames_before_the_start_wait_and_older_ones_are_dropped()
    {
        var got = new List<int>();
        var r = new SequenceReorder(f => got.Add(f.Span[0]));
        r.Add(3, F(3));
        r.Add(4, F(4));
        Assert.Empty(got);
        r.Start(4);
        Assert.Equal([4], got);
        r.Add(4, F(4));
        r.Add(2, F(2));
        Assert.Equal([4], got);
    }
}
