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
public sealed class ThreeHostClusterTests(Xunit.Abstractions.ITestOutputHelper output)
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

    [SkippableTheory]
    [InlineData("kill -9", true)]
    [InlineData("SIGTERM", true)]
    [InlineData("kill -9", false)]
    public async Task A_room_outlives_its_host_or_its_players_hear_it_is_gone(string death, bool stored)
    {
        var (pg, shared) = await ClusterAsync();
        var cluster = shared[^1];
        await using var h2 = ServerProcess.Start(IPAddress.Parse("127.0.0.2"), shared);
        await using var h3 = ServerProcess.Start(IPAddress.Parse("127.0.0.3"), shared);
        await using var h4 = ServerProcess.Start(IPAddress.Parse("127.0.0.4"), shared);
        try
        {
            await Task.WhenAll(h2.ReadyAsync(TimeSpan.FromSeconds(60)), h3.ReadyAsync(TimeSpan.FromSeconds(60)), h4.ReadyAsync(TimeSpan.FromSeconds(60)));

            // the room lives on 127.0.0.2, where its maker is; its other players are on the two other hosts
            await using var a = await WireClient.ConnectAsync(h2.WsUrl, "あさひ", canResume: true);
            await using var b = await WireClient.ConnectAsync(h3.WsUrl, "いずみ");
            await using var c = await WireClient.ConnectAsync(h4.WsUrl, "うみ");
            var pw = Rooms.Rooms.NewPassword();
            await a.SendAsync(Rooms.Rooms.Create(pw));
            var entered = await a.NextAsync<RoomJoined>();
            var doomed = entered.Room.ListingId;
            await JoinAsync(b, pw);
            await JoinAsync(c, pw);
            // the maker's own table changes once more: what is stored is the room as it is now
            await a.SendAsync(new SetPlayerProperties { Properties = { [RoomSchema.ReadyTurn] = new PropValue(3) } });
            Assert.Equal(3, (await b.NextAsync<PlayerPropertiesChanged>()).Changed[RoomSchema.ReadyTurn].Int);
            await Strokes(a, 0, 10, b, c);
            // and one room on a host that lives on
            await using var d = await WireClient.ConnectAsync(h3.WsUrl, "えいた");
            await d.SendAsync(Rooms.Rooms.Create(Rooms.Rooms.NewPassword()));
            var living = (await d.NextAsync<RoomJoined>()).Room.ListingId;
            await ListsAgreeAsync([h2, h3, h4], l => l.Contains(doomed) && l.Contains(living));
            if (!stored)
            {
                // what a room whose state the cluster has lost looks like: nothing to carry on
                using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Environment.GetEnvironmentVariable("KAITE_TEST_REDIS")!);
                Assert.True(await redis.GetDatabase().KeyDeleteAsync(Server.Rooms.RedisRoomStore.KeyOf(cluster, pw)));
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            var stopped = death == "SIGTERM" ? h2.TerminateAsync() : Task.Run(h2.Kill);
            if (stored)
            {
                // the players on the hosts left play on, each way, once the host is gone for good
                await stopped;
                var gone = clock.ElapsedMilliseconds;
                await PlaysOnAsync(b, c);
                output.WriteLine($"{death}: the host gone {gone} ms after the signal, strokes flow again {clock.ElapsedMilliseconds} ms after it");
                await PlaysOnAsync(c, b);
            }
            else
            {
                await b.NextAsync<RoomLost>(30000);
                await c.NextAsync<RoomLost>(30000);
                output.WriteLine($"{death}: both players told {clock.ElapsedMilliseconds} ms after the signal");
            }
            await stopped;
            if (death == "kill -9")
            {
                // each survivor says it once, with its time, and writes no stack trace for the calls that failed meanwhile
                foreach (var h in new[] { h3, h4 })
                {
                    await h.SaidAsync("is gone from the cluster", TimeSpan.FromSeconds(30));
                    Assert.Single(System.Text.RegularExpressions.Regex.Matches(h.Output, "is gone from the cluster"));
                    Assert.Matches(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z warn: KaiteAtete\.Server\.Rooms\.RoomGateway", h.Output);
                }
            }

            if (stored)
            {
                // the player of the dead host comes back through another with its token: same seat, same table, same room
                await using var back = await WireClient.ConnectAsync(h4.WsUrl, "あさひ", canResume: true);
                await back.SendAsync(new ResumeRoom { Name = pw, Token = entered.ResumeToken });
                var resumed = await back.NextAsync(m => m is RoomJoined or OperationFailed, 30000);
                Assert.True(resumed is RoomJoined, $"the resume was refused: {(resumed as OperationFailed)?.Message}\n{h4.Output}");
                var room = ((RoomJoined)resumed).Room;
                Assert.Equal(doomed, room.ListingId);
                Assert.Equal([a.UserId, b.UserId, c.UserId], room.Players.Select(p => p.UserId));
                Assert.Equal(3, room.Players[0].Properties[RoomSchema.ReadyTurn].Int);
                // the connection is the seat's player now
                await Strokes(back, 10, 20, a.UserId, b, c);
                await Strokes(b, 0, 20, back, c);
                // the maker is the room's first player still: it alone may change the room
                await back.SendAsync(new SetRoomProperties { Properties = { [RoomSchema.RoomName] = new PropValue("つづき") } });
                Assert.Equal("つづき", (await c.NextAsync<RoomPropertiesChanged>()).Changed[RoomSchema.RoomName].ToString());
                await ListsAgreeAsync([h3, h4], l => l.Contains(doomed) && l.Contains(living));
            }
            else
            {
                // in no room now: a new one at once, and the strokes go across the two hosts left
                var again = Rooms.Rooms.NewPassword();
                await b.SendAsync(Rooms.Rooms.Create(again));
                var made = await b.NextAsync<ServerMessage>();
                while (made is not RoomJoined and not OperationFailed) made = await b.NextAsync<ServerMessage>();
                Assert.True(made is RoomJoined, $"the new room was refused: {(made as OperationFailed)?.Message}\n{h3.Output}");
                await c.SendAsync(new JoinRoom { Name = again, PlayerProperties = Rooms.Rooms.Player() });
                await c.NextAsync<RoomJoined>();
                await Strokes(b, 0, 20, c);
                var remade = ((RoomJoined)made).Room.ListingId;
                await ListsAgreeAsync([h3, h4], l => !l.Contains(doomed) && l.Contains(living) && l.Contains(remade));
            }
            foreach (var h in new[] { h3, h4 })
                Assert.False(System.Text.RegularExpressions.Regex.IsMatch(h.Output, @"\n\s+at [\w.]+\.\w+\("), $"a stack trace in the log of {h.Url}: {h.Output}");
        }
        finally
        {
            await TestDatabases.DropPostgresSchemaAsync(pg);
        }
    }

    /// <summary>
    /// Waits until a call of <paramref name="from"/> reaches <paramref name="to"/> again (those sent while the room moves
    /// are lost), then takes the rest of them out of the way with a last one.
    /// </summary>
    private static async Task PlaysOnAsync(WireClient from, WireClient to)
    {
        using var sending = new CancellationTokenSource();
        var probes = Task.Run(async () =>
        {
            while (!sending.IsCancellationRequested)
            {
                await from.SendAsync(new SendRpc { Name = "Probe", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(0)] });
                try { await Task.Delay(100, sending.Token); } catch (OperationCanceledException) { }
            }
        });
        var got = await to.NextAsync(m => m is RpcEvent { Name: "Probe" } or RoomLost, 30000);
        await sending.CancelAsync();
        await probes;
        Assert.True(got is RpcEvent, $"the room was lost instead of carried on: {string.Join(", ", to.Seen.Select(s => s.GetType().Name))}");
        await from.SendAsync(new SendRpc { Name = "ProbesDone", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(0)] });
        await to.NextAsync(m => m is RpcEvent { Name: "ProbesDone" }, 30000);
    }

    [SkippableFact]
    public async Task Every_host_lists_the_same_rooms_after_deaths_restarts_and_new_rooms()
    {
        var (pg, shared) = await ClusterAsync();
        var hosts = new Dictionary<string, ServerProcess>();
        var players = new List<WireClient>();
        try
        {
            foreach (var ip in (string[])["127.0.0.2", "127.0.0.3", "127.0.0.4"]) hosts[ip] = ServerProcess.Start(IPAddress.Parse(ip), shared);
            await Task.WhenAll(hosts.Values.Select(h => h.ReadyAsync(TimeSpan.FromSeconds(60))));
            var listed = new Dictionary<string, string>();

            async Task MakeRoom(string ip)
            {
                var p = await WireClient.ConnectAsync(hosts[ip].WsUrl, "へやぬし");
                players.Add(p);
                var pw = Rooms.Rooms.NewPassword();
                await p.SendAsync(Rooms.Rooms.Create(pw));
                var made = await p.NextAsync<ServerMessage>();
                while (made is not RoomJoined and not OperationFailed) made = await p.NextAsync<ServerMessage>();
                Assert.True(made is RoomJoined, $"a room on {ip} was refused: {(made as OperationFailed)?.Message}\n{hosts[ip].Output}");
                listed[((RoomJoined)made).Room.ListingId] = ip;
            }

            async Task Settled()
            {
                var alive = hosts.Values.ToArray();
                var expected = listed.Keys.ToHashSet();
                await ListsAgreeAsync(alive, l => l.SetEquals(expected));
            }

            foreach (var ip in hosts.Keys) { await MakeRoom(ip); await MakeRoom(ip); }
            await Settled();

            // a host dies hard, its rooms with it; one comes back on the same address and makes rooms again
            var steps = new (string Ip, string How)[] { ("127.0.0.4", "kill -9"), ("127.0.0.3", "SIGTERM"), ("127.0.0.2", "kill -9") };
            foreach (var (ip, how) in steps)
            {
                if (how == "SIGTERM") await hosts[ip].TerminateAsync();
                else hosts[ip].Kill();
                await hosts[ip].DisposeAsync();
                hosts.Remove(ip);
                foreach (var id in listed.Where(l => l.Value == ip).Select(l => l.Key).ToList()) listed.Remove(id);
                await Settled();
                output.WriteLine($"{how} of {ip}: the lists agree again");

                hosts[ip] = ServerProcess.Start(IPAddress.Parse(ip), shared);
                await hosts[ip].ReadyAsync(TimeSpan.FromSeconds(60));
                await MakeRoom(ip);
                await MakeRoom(hosts.Keys.First(k => k != ip));
                await Settled();
            }
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
            foreach (var h in hosts.Values) await h.DisposeAsync();
            await TestDatabases.DropPostgresSchemaAsync(pg);
        }
    }

    [SkippableFact]
    public async Task A_membership_store_that_loses_its_data_turns_every_host_unready()
    {
        var (pg, shared) = await ClusterAsync();
        var cluster = shared[^1];
        await using var h2 = ServerProcess.Start(IPAddress.Parse("127.0.0.2"), shared);
        await using var h3 = ServerProcess.Start(IPAddress.Parse("127.0.0.3"), shared);
        try
        {
            await Task.WhenAll(h2.ReadyAsync(TimeSpan.FromSeconds(60)), h3.ReadyAsync(TimeSpan.FromSeconds(60)));
            // what a Redis restarted without its data looks like to this cluster: its membership table is gone
            using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Environment.GetEnvironmentVariable("KAITE_TEST_REDIS")!))
            {
                var server = redis.GetServers()[0];
                var keys = server.Keys(pattern: $"{cluster}/*").ToArray();
                Assert.NotEmpty(keys);
                await redis.GetDatabase().KeyDeleteAsync(keys);
            }
            foreach (var h in new[] { h2, h3 })
            {
                using var http = new HttpClient { BaseAddress = h.Url, Timeout = TimeSpan.FromSeconds(20) };
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while ((await http.GetAsync(ServerHealth.Ready)).StatusCode != HttpStatusCode.ServiceUnavailable)
                {
                    Assert.True(DateTime.UtcNow < deadline, $"{h.Url} stayed ready without its membership: {h.Output}");
                    await Task.Delay(200);
                }
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health")).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ServerHealth.Live)).StatusCode);
                // said once, not at every reading
                var said = System.Text.RegularExpressions.Regex.Matches(h.Output, "cluster membership: ").Count;
                Assert.True(said == 1, $"the lost membership was said {said} times: {h.Output}");
            }
        }
        finally
        {
            await TestDatabases.DropPostgresSchemaAsync(pg);
        }
    }

    /// <summary>A Redis and a PostgreSQL schema for one cluster of its own, or the test is skipped where there are none.</summary>
    private static async Task<(string Pg, string[] Shared)> ClusterAsync()
    {
        var redis = Environment.GetEnvironmentVariable("KAITE_TEST_REDIS");
        if (string.IsNullOrEmpty(redis) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI=true but KAITE_TEST_REDIS is not set");
        Skip.If(string.IsNullOrEmpty(redis), "KAITE_TEST_REDIS is not set: no Redis for the cluster");
        var pg = await TestDatabases.NewPostgresSchemaAsync();
        return (pg, ["--redis", redis!, "--postgres", pg, "--ClusterId", "three-" + Guid.NewGuid().ToString("N")[..10]]);
    }

    /// <summary>Waits until every host's lobby shows the same listing ids, and those pass <paramref name="want"/>.</summary>
    private static async Task ListsAgreeAsync(ServerProcess[] hosts, Func<HashSet<string>, bool> want)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var lists = new List<HashSet<string>>();
        while (DateTime.UtcNow < deadline)
        {
            lists.Clear();
            foreach (var h in hosts)
            {
                await using var watcher = await WireClient.ConnectAsync(h.WsUrl, "みる");
                await watcher.SendAsync(new JoinLobby());
                lists.Add((await watcher.NextAsync<LobbyJoined>()).Rooms.Select(r => r.Id).ToHashSet());
            }
            if (lists.All(l => l.SetEquals(lists[0])) && want(lists[0])) return;
            await Task.Delay(200);
        }
        Assert.Fail("the hosts' lists never agreed: " + string.Join(" | ", lists.Select(l => string.Join(",", l.Order()))));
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

    private static Task Strokes(WireClient from, int first, int count, params WireClient[] to) => Strokes(from, first, count, from.UserId, to);

    private static async Task Strokes(WireClient from, int first, int count, string sender, params WireClient[] to)
    {
        for (var i = first; i < first + count; i++)
            await from.SendAsync(new SendRpc { Name = "DrowRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i, 0, 0), RpcArg.Of(i, 0, 0)] });
        foreach (var receiver in to)
            for (var i = first; i < first + count; i++)
            {
                var e = await receiver.NextAsync<RpcEvent>();
                Assert.Equal(("DrowRPC", sender), (e.Name, e.SenderId));
                Assert.Equal((float)i, e.Args[0].X);
            }
    }

    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");
}
