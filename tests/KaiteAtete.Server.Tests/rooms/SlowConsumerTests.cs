using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class SlowConsumerTests(SmallOutboxServer server) : IClassFixture<SmallOutboxServer>
{
    [Fact]
    public async Task A_client_that_cannot_keep_up_is_cut_off_without_a_gap_and_the_room_goes_on()
    {
        await using var writer = await WireClient.ConnectAsync(server.A, "かく");
        await using var fast = await WireClient.ConnectAsync(server.A, "はやい");
        var (pw, _) = await Rooms.Meet(writer, fast);
        var (slow, slowId) = await SlowClient.JoinAsync(server.A, "おそい", pw);
        await using var _slow = slow;
        await writer.NextAsync<PlayerJoined>();
        await fast.NextAsync<PlayerJoined>();

        // the slow one stops reading; big calls fill its socket and then its outbox
        var payload = new string('あ', 10000);
        const int count = 400;
        for (var i = 0; i < count; i++)
        {
            await writer.SendAsync(new SendRpc { Name = "Big", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i), RpcArg.Of(payload)] });
            await Task.Delay(6); // a steady pace the reader that keeps up can follow, inside the rate limit
        }

        // the reader that keeps up gets every call in order, and sees the slow one leave
        var got = new List<int>();
        var slowLeft = false;
        while (got.Count < count || !slowLeft)
        {
            switch (await fast.NextAsync<ServerMessage>(20000))
            {
                case RpcEvent e: got.Add(e.Args[0].Int); break;
                case PlayerLeft l when l.UserId == slowId: slowLeft = true; break;
            }
        }
        Assert.Equal(Enumerable.Range(0, count), got);

        // what the slow one did get is an unbroken beginning, then the end of the connection
        var seen = new List<int>();
        while (await slow.ReadAsync() is { } m)
            if (m is RpcEvent e) seen.Add(e.Args[0].Int);
        Assert.True(seen.Count < count, $"the slow client got all {seen.Count}");
        Assert.Equal(Enumerable.Range(0, seen.Count), seen);
    }
}
