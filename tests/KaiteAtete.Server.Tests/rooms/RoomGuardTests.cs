/*
 * Runs hostile or broken client behaviour over real sockets and checks how the server ends or
 * limits it. Well-formed clients go through WireClient; RawWebSocket is used where a test needs
 * single frames, a chosen source address or the bare answer to an upgrade. The tests share one
 * server through the class fixture, so what it counts per address can carry over from one test to
 * the next. That is why the knocking test has source addresses of its own and the cap test accepts
 * a range. Floods are written from a background task while the test reads, since the closing
 * message has to be picked up while the writes are still going.
 */
using KaiteAtete.Protocol.Rooms;
using MessagePack;
using Microsoft.Extensions.DependencyInjection;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Clients that misbehave on purpose, against a server whose guards are tight.</summary>
public sealed class RoomGuardTests(GuardedRoomServer server) : IClassFixture<GuardedRoomServer>
{
    [Fact]
    public async Task A_connection_that_never_says_hello_is_closed_as_unresponsive()
    {
        await using var silent = await WireClient.OpenAsync(server.A);
        Assert.Equal(DisconnectCause.Unresponsive, (await silent.NextAsync<Closing>()).Cause);
        Assert.True(await silent.ClosedAsync());
    }

    [Fact]
    public async Task Connections_beyond_the_cap_of_one_address_are_refused_with_a_close_and_a_freed_place_is_taken_again()
    {
        var open = new List<WireClient>();
        try
        {
            Closing? refused = null;
            // One try more than the cap: with a cap of 4, i runs 0 to 4 and the fifth must be
            // refused. An earlier refusal ends the loop too, as places may still be held from
            // elsewhere on this address.
            for (var i = 0; i <= GuardedRoomServer.PerAddress && refused is null; i++)
            {
                var c = await WireClient.OpenAsync(server.A);
                await c.SendAsync(new Hello { Nickname = "かず" + i });
                var first = await c.NextAsync<ServerMessage>();
                if (first is Closing closing) refused = closing;
                // The refused client is added as well, so it is the last in the list and is
                // disposed with the rest.
                open.Add(c);
            }
            Assert.Equal(DisconnectCause.TooManyConnections, refused?.Cause);
            Assert.True(await open[^1].ClosedAsync());
            // Leaves the refused one out of the count. At least one admitted client is needed,
            // because open[0] is closed next to free its place.
            Assert.InRange(open.Count - 1, 1, GuardedRoomServer.PerAddress);

            await open[0].DisposeAsync();
            open.RemoveAt(0);
            var admitted = false;
            for (var attempt = 0; attempt < 50 && !admitted; attempt++)
            {
                // the place is freed a moment after the close; tries meanwhile are refused, at the door once the
                // address has had its refusals with a cause
                if (await RawWebSocket.AnswerToUpgradeAsync(server.A) is var head && head.StartsWith("HTTP/1.1 429", StringComparison.Ordinal))
                {
                    await Task.Delay(50);
                    continue;
                }
                await using var again = await WireClient.OpenAsync(server.A);
                await again.SendAsync(new Hello { Nickname = "また" });
                // The first message decides: a Welcome means the place was given, anything else
                // means another try. The client is disposed at the end of each pass, so a refused
                // one does not linger into the next.
                admitted = await again.NextAsync<ServerMessage>() is Welcome;
                if (!admitted) await Task.Delay(50);
            }
            Assert.True(admitted, "the freed place was never given again");
        }
        finally
        {
            foreach (var c in open) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_address_that_keeps_knocking_past_its_cap_is_turned_away_before_the_upgrade_then_at_the_socket()
    {
        var from = System.Net.IPAddress.Parse("127.0.0.3");
        var open = new List<RawWebSocket>();
        try
        {
            // Fills the cap exactly. Each Welcome is read before the next connection opens, so the
            // place is known to be taken by then.
            while (open.Count < GuardedRoomServer.PerAddress)
            {
                var c = await RawWebSocket.OpenAsync(server.A, from: from);
                open.Add(c);
                await c.SendAsync(new Hello { Nickname = "いっぱい" });
                Assert.IsType<Welcome>(RoomWire.DecodeServer((await c.ReadFrameAsync(CancellationToken.None))!.Value.Payload));
            }
            var answers = new List<string>();
            // Twelve characters hold the version and the status, as in "HTTP/1.1 101". The tries
            // run one after another, so their order is fixed: with a burst of 5, eight tries give
            // five 101s and then three 429s.
            for (var i = 0; i < GuardedRoomServer.RefusalBurst + 3; i++) answers.Add((await RawWebSocket.AnswerToUpgradeAsync(server.A, from))[..12]);
            // the first tries are told why over the socket, the rest are answered before any upgrade
            Assert.Equal(Enumerable.Repeat("HTTP/1.1 101", GuardedRoomServer.RefusalBurst).Concat(Enumerable.Repeat("HTTP/1.1 429", 3)), answers);
            // and one that knocks on after its answers at the door is let go at the socket, unanswered
            var unanswered = false;
            // Any answer, whatever its status, means another knock; only a connection error ends
            // the loop early.
            for (var i = 0; i < 200 && !unanswered; i++)
            {
                try
                {
                    await RawWebSocket.AnswerToUpgradeAsync(server.A, from);
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
                {
                    unanswered = true; // reset, at the connect or at the first read
                }
            }
            Assert.True(unanswered, "an address flooding the door was still answered");
            // another address is not touched by it
            Assert.StartsWith("HTTP/1.1 101", await RawWebSocket.AnswerToUpgradeAsync(server.A, System.Net.IPAddress.Parse("127.0.0.4")));
        }
        finally
        {
            foreach (var c in open) await c.DisposeAsync();
        }
    }

    [Fact]
    public void What_the_web_server_reads_ahead_of_a_connection_is_bounded_at_the_socket()
    {
        // the request buffer limit does not reach an upgraded socket's input; the transport's own limit does
        var sockets = server.HostA.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>().Value;
        // Null means no limit to the transport, so it is turned into the largest long and fails
        // the range; zero fails the lower bound.
        Assert.InRange(sockets.MaxReadBufferSize ?? long.MaxValue, 1, KaiteAtete.Server.Rooms.RoomServiceOptions.ReadAhead);
    }

    public static TheoryData<string> Floods => ["pings", "empty fragments"];

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_frames_that_are_no_messages_is_cut_for_its_rate(string flood)
    {
        await using var raw = await RawWebSocket.OpenAsync(server.A);
        await raw.SendAsync(new Hello { Nickname = "あらし" });
        // An empty fragment that is not final never completes a message, so only a count of frames
        // can catch it.
        var one = flood == "pings" ? ClientFrame.Of(ClientFrame.Ping, true, []) : ClientFrame.Of(ClientFrame.Continuation, false, []);
        var batch = Enumerable.Repeat(one, 500).SelectMany(f => f).ToArray();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var flooding = Task.Run(async () =>
        {
            // A continuation is legal only inside an unfinished message. Without this opening
            // frame the server could close for a protocol error instead of the rate.
            if (flood != "pings") await raw.Stream.WriteAsync(ClientFrame.Of(ClientFrame.Binary, false, []), stop.Token);
            while (!stop.IsCancellationRequested) await raw.Stream.WriteAsync(batch, stop.Token);
        });
        var closing = await raw.ClosingAsync();
        await stop.CancelAsync();
        // WhenAny does not rethrow, so the write that fails on the cut or cancelled socket does
        // not fail the test.
        await Task.WhenAny(flooding, Task.Delay(2000));
        Assert.Equal(DisconnectCause.RateLimited, closing?.Cause);
    }

    [Fact]
    public async Task Pings_sent_a_few_at_a_time_are_cut_before_many_are_answered()
    {
        // every ping passed on costs a pong; a trickle under the frame rate must still not buy hundreds of them
        await using var raw = await RawWebSocket.OpenAsync(server.A);
        await raw.SendAsync(new Hello { Nickname = "ぴんぴん" });
        // Five pings with a pause of at least 2 ms come to 2500 a second at the very most.
        var few = Enumerable.Repeat(ClientFrame.Of(ClientFrame.Ping, true, [1]), 5).SelectMany(f => f).ToArray();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var pinging = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await raw.Stream.WriteAsync(few, stop.Token);
                await Task.Delay(2, stop.Token);
            }
        });
        var pongs = 0;
        Closing? closing = null;
        try
        {
            // A null frame ends the loop with no closing message, and the cause check below then
            // fails.
            while (closing is null && await raw.ReadFrameAsync(stop.Token) is { } f)
            {
                if (f.Opcode == ClientFrame.Pong) pongs++;
                else if (f.Opcode == ClientFrame.Binary && RoomWire.DecodeServer(f.Payload) is Closing c) closing = c;
            }
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAny(pinging, Task.Delay(2000));
        }
        Assert.Equal(DisconnectCause.RateLimited, closing?.Cause);
        Assert.InRange(pongs, 0, 40);
    }

    [Fact]
    public async Task A_client_that_never_reads_is_cut_once_its_outbox_holds_too_many_bytes_and_the_room_goes_on()
    {
        await using var writer = await WireClient.ConnectAsync(server.A, "かく");
        await using var reader = await WireClient.ConnectAsync(server.A, "よむ");
        var (pw, _) = await Rooms.Meet(writer, reader);
        var (stuck, stuckId) = await SlowClient.JoinAsync(server.A, "ねてる", pw);
        await using var _stuck = stuck;
        await reader.NextAsync<PlayerJoined>();

        // far fewer frames than the outbox takes, but many times its bytes
        var payload = new string('a', 16000);
        const int frames = 400;
        // Keeps the premise true if the limit changes: 400 frames must stay far from the frame
        // cap, while their text alone is 6.4 million characters.
        Assert.True(frames < RoomLimits.OutboxFrames / 4);
        for (var i = 0; i < frames; i++)
        {
            await writer.SendAsync(new SendRpc { Name = "Big", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i), RpcArg.Of(payload)] });
            await Task.Delay(5); // a pace the reader that keeps up follows, inside the message rate
        }
        // Skips the relayed calls, and the leaving of anyone but the stuck player.
        while (await reader.NextAsync<ServerMessage>(20000) is not PlayerLeft { } left || left.UserId != stuckId) { }
        await writer.SendAsync(new SendRpc { Name = "After", Mode = RpcMode.AllViaServer });
        while ((await reader.NextAsync<RpcEvent>()).Name != "After") { }
    }

    [Fact]
    public async Task A_call_with_no_arguments_array_is_refused_as_a_bad_argument_and_the_connection_stays()
    {
        await using var a = await WireClient.ConnectAsync(server.A);
        await Rooms.Meet(a);
        // Packed by hand to put a null where the arguments belong.
        await a.SendRawAsync(MessagePackSerializer.Serialize(new object?[] { 8, new object?[] { "DrowRPC", 0, null } }));
        var failed = await a.NextAsync<OperationFailed>();
        Assert.Equal((RoomOperation.SendRpc, RoomErrorCode.BadArgument), (failed.Operation, failed.Code));
        // The caller is alone in the room and gets its own call back, which shows the connection
        // still works both ways.
        await a.SendAsync(new SendRpc { Name = "Still", Mode = RpcMode.AllViaServer });
        Assert.Equal("Still", (await a.NextAsync<RpcEvent>()).Name);
    }
}
