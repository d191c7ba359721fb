using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Rooms;
using MessagePack;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class KeptCallsTests
{
    /// <summary>A call as the room relays it: the event's wire form inside another message, and its arguments' size.</summary>
    private static (byte[] Body, int ArgBytes) Call(long seq, string name = "DrowRPC", string text = "")
    {
        RpcArg[] args = text == "" ? [RpcArg.Of(0.25f, 0.5f, 0), RpcArg.Of(0.2f, 0.5f, 0), RpcArg.Of((int)seq)] : [RpcArg.Of(text)];
        var encoded = RoomWire.EncodeArgs(args);
        return (RoomWire.EncodeRpcEvent(seq, "writer", name, encoded)[RoomWire.RpcEventBodyOffset..], encoded.Length);
    }

    private static KeepOutcome Add(KeptCalls kept, RpcKeep keep, long seq, string text = "")
    {
        var (body, argBytes) = Call(seq, text: text);
        return kept.Add(keep, body, argBytes);
    }

    private static long[] Seqs(KeptCalls kept) =>
        MessagePackSerializer.Deserialize<RpcEvent[]>(kept.Encode(), RoomWire.Options).Select(e => e.Seq).ToArray();

    [Theory]
    // one letter a call: k keep, c clear and keep, n relay only; bound 3 calls
    [InlineData("kkk", "KKK", new long[] { 1, 2, 3 })]
    [InlineData("kkkkk", "KKKOO", new long[] { 1, 2, 3 })]
    [InlineData("knkn", "KNKN", new long[] { 1, 3 })]
    [InlineData("kkckk", "KKKKK", new long[] { 3, 4, 5 })]
    // past the bound nothing more is kept, however little, until a clear
    [InlineData("kkkkkck", "KKKOOKK", new long[] { 6, 7 })]
    [InlineData("kkkknc", "KKKONK", new long[] { 6 })]
    public void Calls_are_kept_in_order_up_to_the_bound_and_a_clear_starts_again(string calls, string outcomes, long[] kept)
    {
        var k = new KeptCalls(maxArgBytes: 1 << 20, maxCalls: 3);
        var got = calls.Select((c, i) => Add(k, c switch { 'k' => RpcKeep.Keep, 'c' => RpcKeep.ClearAndKeep, _ => RpcKeep.None }, i + 1)).ToArray();
        Assert.Equal(outcomes, new string(got.Select(o => o switch { KeepOutcome.Kept => 'K', KeepOutcome.Overflow => 'O', _ => 'N' }).ToArray()));
        Assert.Equal(kept, Seqs(k));
        Assert.Equal(kept.Length, k.Count);
    }

    [Fact]
    public void The_byte_bound_counts_the_arguments_and_one_that_would_cross_it_is_not_kept()
    {
        var (_, argBytes) = Call(1, text: new string('x', 100));
        var k = new KeptCalls(maxArgBytes: argBytes * 2 + 10, maxCalls: 100);
        Assert.Equal(KeepOutcome.Kept, Add(k, RpcKeep.Keep, 1, new string('x', 100)));
        Assert.Equal(KeepOutcome.Kept, Add(k, RpcKeep.Keep, 2, new string('x', 100)));
        Assert.Equal(KeepOutcome.Overflow, Add(k, RpcKeep.Keep, 3, new string('x', 100)));
        // a small one after it would leave a hole in the drawing
        Assert.Equal(KeepOutcome.Overflow, Add(k, RpcKeep.Keep, 4, "y"));
        Assert.Equal((2, argBytes * 2, true), (k.Count, k.ArgBytes, k.Full));
    }

    [Fact]
    public void The_rooms_own_bound_is_twenty_thousand_strokes_or_a_megabyte_of_arguments()
    {
        var strokes = new KeptCalls();
        for (var i = 1; i <= KeptCalls.DefaultMaxCalls; i++) Assert.Equal(KeepOutcome.Kept, Add(strokes, RpcKeep.Keep, i));
        Assert.Equal(KeepOutcome.Overflow, Add(strokes, RpcKeep.Keep, KeptCalls.DefaultMaxCalls + 1));
        Assert.Equal(Enumerable.Range(1, KeptCalls.DefaultMaxCalls).Select(i => (long)i), Seqs(strokes));

        var big = new KeptCalls();
        var text = new string('x', 60 * 1024);
        var n = 0;
        while (Add(big, RpcKeep.Keep, n + 1, text) == KeepOutcome.Kept) n++;
        // 17 of 60 KB fit in a megabyte, the 18th does not
        Assert.Equal(17, n);
        Assert.True(big.ArgBytes <= KeptCalls.DefaultMaxArgBytes);
    }

    [Fact]
    public void Calls_of_every_size_come_back_as_they_went_out_across_turns_and_through_a_reload()
    {
        var k = new KeptCalls();
        // the first turn fills several chunks; the next reuses them, one call larger than a chunk
        foreach (var (seq, text) in new[] { (1L, new string('a', 40_000)), (2L, ""), (3L, new string('b', 40_000)), (4L, "") })
            Add(k, RpcKeep.Keep, seq, text);
        Add(k, RpcKeep.ClearAndKeep, 5, "ねこ");
        Add(k, RpcKeep.Keep, 6, new string('c', 70_000));
        Add(k, RpcKeep.Keep, 7);
        var events = MessagePackSerializer.Deserialize<RpcEvent[]>(k.Encode(), RoomWire.Options);
        Assert.Equal([5L, 6, 7], events.Select(e => e.Seq));
        Assert.Equal(("writer", "DrowRPC", "ねこ"), (events[0].SenderId, events[0].Name, events[0].Args[0].Str));
        Assert.Equal(70_000, events[1].Args[0].Str!.Length);
        Assert.Equal(7, events[2].Args[2].Int);

        // the room's state brought back elsewhere keeps the same calls, and the same bound
        var moved = new KeptCalls();
        moved.Load(k.Encode());
        Assert.Equal(k.Encode(), moved.Encode());
        Assert.Equal((k.Count, k.ArgBytes), (moved.Count, moved.ArgBytes));
        // a room that had stopped keeping stays stopped where it is carried on
        var stopped = new KeptCalls();
        stopped.Load(k.Encode(), full: true);
        Assert.Equal(KeepOutcome.Overflow, Add(stopped, RpcKeep.Keep, 8));
        Assert.Equal(KeepOutcome.Kept, Add(stopped, RpcKeep.ClearAndKeep, 9));
        Assert.Throws<MessagePackSerializationException>(() => moved.Load(new byte[] { 0x91, 0x93, 0x01, 0xa1, 0x75, 0xa1, 0x6e }));
    }
}
