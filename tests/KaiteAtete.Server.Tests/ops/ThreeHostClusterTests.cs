using System.Net;
using KaiteAtete.Protocol.Cloud;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Tests.Backend;
using KaiteAtete.Server.Tests.Rooms;

namespace KaiteAtete.Server.Tests.Ops;

/// <summary>
/// Three server processes on three loopback addresses stand for three machines: their silos advertise and bind
/// those addresses only, share one Redis for membership and one PostgreSQL for the backend.
/// </summary>
public sealed class ThreeHostClusterTests
{
    [SkippableFact]
    public async Task Rooms_span_hosts_and_survive_one_host_going_down()
    {
        var redis = Environment.GetEnvironmentVariable("KAITE_TEST_REDIS");
        var inCi = Environment.GetEnvironmentVariable("CI") == "true";
        if (string.IsNullOrEmpty(redis) && inCi) Assert.Fail("CI=true but KAITE_TEST_REDIS is not set");
        Skip.If(string.IsNullOrEmpty(redis), "KAITE_TEST_REDIS is not set: no Redis for the cluster");
        var pg = await TestDatabases.NewPostgresSchemaAsync();
        var cluster = "three-" + Guid.NewGuid().ToString("N")[..10];
        string[] shared = ["--redis", redis!, "--postgres", pg, "--ClusterId", cluster];

        await using var h2 = ServerProcess.Start(IPAddress.Parse("127.0.0.2"), shared);
        await using var h3 = ServerProcess.Start(IPAddress.Parse("127.0.0.3"), shared);
        await using var h4 = ServerProcess.Start(IPAddress.Parse("127.0.0.4"), shared);
        try
        {
            await Task.WhenAll(h2.ReadyAsync(TimeSpan.FromSeconds(60)), h3.ReadyAsync(TimeSpan.FromSeconds(60)), h4.ReadyAsync(TimeSpan.FromSeconds(60)));

            // the backend is one database whichever host answers
            using var http2 = new HttpClient { BaseAddress = h2.Url };
            using var http3 = new HttpClient { BaseAddress = h3.Url };
            var created = await http2.PostAsync(CloudPaths.Create("Player"), Json("""{"fields":{"name":"みんな","monthPoint":0,"totalPoint":7,"updateMonth":202612}}"""));
            Assert.Equal(HttpStatusCode.Created, created.StatusCode);
            var found = await (await http3.PostAsync(CloudPaths.Find("Player"), Json("""{"where":[{"field":"name","op":"eq","value":"みんな"}]}"""))).Content.ReadAsStringAsync();
            Assert.Equal("みんな", System.Text.Json.JsonDocument.Parse(found).RootElement.GetProperty("results")[0].GetProperty("name").GetString());

            // one room, one player on each host; a new cluster may briefly disagree on where the room lives
            await using var a = await WireClient.ConnectAsync(h2.WsUrl, "あさひ");
            await using var b = await WireClient.ConnectAsync(h3.WsUrl, "いずみ");
            await using var c = await WireClient.ConnectAsync(h4.WsUrl, "うみ");
            var pw = Rooms.Rooms.NewPassword();
            await a.SendAsync(Rooms.Rooms.Create(pw));
            await a.NextAsync<RoomJoined>();
            await JoinAsync(b, pw);
            await JoinAsync(c, pw);

            // strokes from the host on 127.0.0.2 reach both other machines in order
            await Strokes(a, 0, 50, b, c);

            // the machine at 127.0.0.4 dies; the room on the others plays on and lets its player go
            h4.Kill();
            Assert.Equal(c.UserId, (await a.NextAsync<PlayerLeft>(60000)).UserId);
            await Strokes(a, 50, 50, b);
            await b.SendAsync(new SendRpc { Name = "CorrectAnswer", Mode = RpcMode.AllViaServer, Args = [RpcArg.Of(1), RpcArg.Of("ねこ")] });
            Assert.Equal(b.UserId, (await a.NextAsync<RpcEvent>()).SenderId);
        }
        finally
        {
            await TestDatabases.DropPostgresSchemaAsync(pg);
        }
    }

    private static async Task JoinAsync(WireClient who, string pw)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            await who.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Rooms.Player() });
            var reply = await who.NextAsync<ServerMessage>();
            while (reply is not RoomJoined and not OperationFailed) reply = await who.NextAsync<ServerMessage>();
            if (reply is RoomJoined) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"could not join {pw} from another host");
            await Task.Delay(250);
        }
    }

    private static async Task Strokes(WireClient from, int first, int count, params WireClient[] to)
    {
        for (var i = first; i < first + count; i++)
            await from.SendAsync(new SendRpc { Name = "DrowRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i, 0, 0), RpcArg.Of(i, 0, 0)] });
        foreach (var receiver in to)
            for (var i = first; i < first + count; i++)
            {
                var e = await receiver.NextAsync<RpcEvent>();
                Assert.Equal(("DrowRPC", from.UserId), (e.Name, e.SenderId));
                Assert.Equal((float)i, e.Args[0].X);
            }
    }

    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");
}
