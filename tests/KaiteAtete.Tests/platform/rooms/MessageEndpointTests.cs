using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Platform.Rooms;

/// <summary>Two players in one room drawing through the scene endpoints, over the real server.</summary>
[Collection(EngineCollection.Name)]
public sealed class MessageEndpointTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<RoomClient> clients = [];

    public void Dispose()
    {
        foreach (var c in clients) c.Disconnect();
        RoomServerFixture.Settle(100);
        host.Dispose();
    }

    private (RoomClient Client, StrokeBoard Board, MessageEndpoint Endpoint) Player(string nick)
    {
        var c = new RoomClient();
        clients.Add(c);
        c.Connect(server.Url, nick);
        RoomServerFixture.Pump(() => c.State == RoomClientState.ConnectedToMaster, "connected");
        var go = new GameObject("Game" + nick);
        var board = go.AddComponent<StrokeBoard>();
        var endpoint = go.AddComponent<MessageEndpoint>();
        endpoint.client = c;
        return (c, board, endpoint);
    }

    private (RoomClient Client, StrokeBoard Board, MessageEndpoint Endpoint)[] Room(int n)
    {
        var players = Enumerable.Range(0, n).Select(i => Player("ぷれいや" + i)).ToArray();
        var pw = "stroke" + Random.Shared.Next(100000, 999999);
        players[0].Client.CreateRoom(pw, new RoomCreateOptions { CustomRoomProperties = { [RoomSchema.Aikotoba] = pw } });
        RoomServerFixture.Pump(() => players[0].Client.State == RoomClientState.Joined, "created");
        foreach (var p in players.Skip(1))
        {
            p.Client.JoinRoom(pw);
            RoomServerFixture.Pump(() => p.Client.State == RoomClientState.Joined, "joined");
        }
        RoomServerFixture.Pump(() => players.All(p => p.Client.Players.Count == n), "everyone in");
        return players;
    }

    [Fact]
    public void Strokes_sent_with_the_own_copy_at_once_paint_the_same_picture_on_both_canvases()
    {
        var room = Room(2);
        var (writer, guesser) = (room[0], room[1]);
        var path = Enumerable.Range(0, 40).Select(i => new Vector3(0.1f + i * 0.02f, 0.5f + 0.3f * MathF.Sin(i / 5f), 0)).ToArray();
        for (var i = 1; i < path.Length; i++)
        {
            writer.Board.sending = true;
            writer.Endpoint.Send("DrowRPC", RpcMode.AllOwnCopyAtOnce, path[i], path[i - 1]);
            writer.Board.sending = false;
        }
        Assert.True(writer.Board.ownCopyInsideSend);
        Assert.Equal(path.Length - 1, writer.Board.handled.Count);
        RoomServerFixture.Pump(() => guesser.Board.handled.Count == path.Length - 1, "strokes across");
        Assert.True(writer.Board.PaintedCount > 40);
        Assert.Equal(writer.Board.painted.Cast<bool>(), guesser.Board.painted.Cast<bool>());

        writer.Endpoint.Send("AllClearRPC", RpcMode.AllOwnCopyAtOnce);
        RoomServerFixture.Pump(() => guesser.Board.handled.Last() == "AllClearRPC", "clear across");
        Assert.Equal(0, writer.Board.PaintedCount);
        Assert.Equal(0, guesser.Board.PaintedCount);
        RoomServerFixture.Settle(200);
        Assert.Single(writer.Board.handled, "AllClearRPC");
    }

    [Fact]
    public void Messages_through_the_server_sent_in_the_same_instant_are_handled_in_one_order_everywhere()
    {
        var players = Room(3);
        players[1].Endpoint.Send("CorrectAnswer", RpcMode.AllViaServer, 1, players[1].Client.UserId, "ぷれいや1", 1);
        players[2].Endpoint.Send("CorrectAnswer", RpcMode.AllViaServer, 2, players[2].Client.UserId, "ぷれいや2", 2);
        // the sender's own copy comes back from the server, not inside the send
        Assert.Empty(players[1].Board.handled);
        RoomServerFixture.Pump(() => players.All(p => p.Board.handled.Count == 2), "answers");
        Assert.Equal(players[0].Board.handled, players[1].Board.handled);
        Assert.Equal(players[0].Board.handled, players[2].Board.handled);
    }

    [Fact]
    public void String_arrays_arrive_whole_and_the_handler_learns_the_stamped_sender()
    {
        var players = Room(2);
        players[0].Endpoint.Send("MoveGameScene", RpcMode.AllViaServer, new[] { "ねこ", "いぬ", "" }, new[] { "a,b,0,1,,0,0" });
        RoomServerFixture.Pump(() => players.All(p => p.Board.handled.Count == 1), "move");
        Assert.Equal("MoveGameScene:3:1", players[1].Board.handled[0]);
        Assert.Equal(players[0].Client.UserId, players[1].Endpoint.senderId);
    }

    [Fact]
    public void A_message_that_fits_no_handler_is_logged_once_and_dropped()
    {
        var players = Room(2);
        for (var i = 0; i < 3; i++) players[0].Endpoint.Send("DrowRPC", RpcMode.AllViaServer, 1, 2);
        players[0].Endpoint.Send("AllClearRPC", RpcMode.AllViaServer);
        RoomServerFixture.Pump(() => players[1].Board.handled.Contains("AllClearRPC"), "clear");
        Assert.Equal(["AllClearRPC"], players[1].Board.handled);
        Assert.Single(host.Log, l => l.Contains("arguments do not fit") && l.Contains("Gameぷれいや1"));
    }
}
