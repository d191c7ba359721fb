/*
 * Checks the counted, pooled frames that carry relayed messages, first alone and then through a
 * running server. Two tests drive SharedFrame directly: one follows holds and releases, the other
 * compares header and payload bytes at the lengths where the header changes size. The last test
 * runs several rooms at once over real connections, one writer and three readers in each. Its
 * readers compute what each stroke must hold from its room and number, so a foreign, torn, missing
 * or reordered stroke fails an assertion.
 */
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Relayed strokes share pooled buffers; a buffer handed on too early would show as another stroke's bytes.</summary>
public sealed class SharedFrameTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Fact]
    public void A_frame_goes_back_to_the_pool_only_when_its_last_holder_lets_go()
    {
        // Copy and Hold each leave one Release owed, so this frame needs two before its buffer may
        // be reused.
        var first = SharedFrame.Copy([1, 2, 3]);
        var second = first.Hold();
        first.Release();
        // still held: the next frame made must not be written over it
        var other = SharedFrame.Copy([9, 9, 9]);
        // Had the first Release given the buffer back, the Copy of nines could have taken it and
        // this would read 9, 9, 9.
        Assert.Equal(new byte[] { 1, 2, 3 }, second.Span.ToArray());
        second.Release();
        other.Release();
        // The byte values wrap every 256, and 49152 is 192 times 256, so the last byte is 255.
        var big = SharedFrame.Copy(Enumerable.Range(0, 48 * 1024).Select(i => (byte)i).ToArray());
        Assert.Equal(48 * 1024, big.Length);
        Assert.Equal(unchecked((byte)(48 * 1024 - 1)), big.Span[^1]);
        big.Release();
    }

    /// <summary>
    /// The lengths sit on both sides of each WebSocket header step: up to 125 fits the second byte,
    /// 126 to 65535 adds two length bytes, and 65536 adds eight, making 2, 4 and 10.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(125, 2)]
    [InlineData(126, 4)]
    [InlineData(SharedFrame.Capacity, 4)]
    [InlineData(ushort.MaxValue, 4)]
    [InlineData(ushort.MaxValue + 1, 10)]
    public void A_frame_carries_the_header_that_frames_exactly_its_message(int length, int header)
    {
        // Multiplying by 7, which is odd, repeats only after 256 bytes, so a payload shifted by
        // one byte would not match.
        var message = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var f = SharedFrame.Copy(message);
        try
        {
            var wire = f.Wire.Span;
            Assert.Equal(header + length, wire.Length);
            // final, binary, unmasked
            Assert.Equal(0x82, wire[0]);
            long said = header switch
            {
                2 => wire[1],
                4 => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(wire[2..]),
                _ => (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(wire[2..]),
            };
            // In the longer headers the second byte is only a marker, 126 or 127, and the length
            // follows it in big-endian order.
            Assert.Equal(header switch { 2 => length, 4 => 126, _ => 127 }, wire[1]);
            Assert.Equal(length, said);
            Assert.True(wire[header..].SequenceEqual(message));
            Assert.True(f.Span.SequenceEqual(message));
        }
        finally
        {
            f.Release();
        }
    }

    [Fact]
    public async Task Strokes_of_rooms_relaying_at_once_each_arrive_whole_and_in_order()
    {
        const int rooms = 3, strokes = 300;
        var all = new List<WireClient>();
        try
        {
            var writers = new List<WireClient>();
            var readers = new List<(int Room, WireClient Client)>();
            for (var r = 0; r < rooms; r++)
            {
                var group = new List<WireClient>();
                for (var p = 0; p < 4; p++) group.Add(await WireClient.ConnectAsync(server.A, "ふで" + p));
                all.AddRange(group);
                await Rooms.Meet(group[0], group[1], group[2], group[3]);
                writers.Add(group[0]);
                // AddRange runs the Select at once, so r is still this room's number; run after
                // the loop, it would give 3 for all.
                readers.AddRange(group.Skip(1).Select(c => (r, c)));
            }
            // each stroke names its room and number, with a text whose length changes, so bytes from any other stroke show
            var sending = writers.Select((w, r) => Task.Run(async () =>
            {
                // Awaiting each send keeps one writer's strokes in order and never overlaps two
                // sends on its socket.
                for (var i = 0; i < strokes; i++)
                    await w.SendAsync(new SendRpc
                    {
                        Name = "Stroke",
                        Mode = RpcMode.AllOwnCopyAtOnce,
                        // now and then a call too large for a small buffer
                        Args = [RpcArg.Of(r), RpcArg.Of(i), RpcArg.Of(new string((char)('a' + r), i % 10 == 0 ? 1000 + i : i % 37)), RpcArg.Of(i * 0.5f, r, 1)],
                    });
            })).ToList();
            // ToList starts the reading tasks now, so they read while the writers are still
            // sending.
            var reading = readers.Select(x => Task.Run(async () =>
            {
                for (var i = 0; i < strokes; i++)
                {
                    var e = await x.Client.NextAsync<RpcEvent>();
                    Assert.Equal([x.Room, i], new[] { e.Args[0].Int, e.Args[1].Int });
                    Assert.Equal(new string((char)('a' + x.Room), i % 10 == 0 ? 1000 + i : i % 37), e.Args[2].Str);
                    // Halves are exact in a float, so plain equality holds, as with 149.5 for
                    // stroke 299.
                    Assert.Equal((i * 0.5f, (float)x.Room), (e.Args[3].X, e.Args[3].Y));
                }
            })).ToList();
            await Task.WhenAll(sending);
            await Task.WhenAll(reading);
        }
        finally
        {
            foreach (var c in all) await c.DisposeAsync();
        }
    }
}
