/*
 * Runs message endpoints and stroke boards against a real room server, with the players inside one
 * headless engine. Room seats n players one after another; a test then sends either through a
 * player's endpoint or straight from its client, and pumps until the receiving boards have
 * recorded what they handled. Network waits go through RoomServerFixture.Pump, which runs no
 * engine frames, so a requested scene load stays pending until host.WaitFor steps the engine. The
 * declared message names must be in place before an endpoint sends or receives. Dispose
 * disconnects the clients before it takes the engine down.
 */
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Platform.Rooms;

/// <summary>Two players in one room drawing through the scene endpoints, over the real server, and messages on their way between scenes.</summary>
[Collection(EngineCollection.Name)]
public sealed class MessageEndpointTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    private const string WAITING = "t-waiting";
    private const string GAME = "t-game";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own engine,
    /// log and client list, while the server is shared through the class fixture.
    /// </summary>
    private readonly HeadlessHost host = Started();
    private readonly List<RoomClient> clients = [];

    // the game hands its message names down at start-up; these tests run the engine without the rest of the game
    private static HeadlessHost Started()
    {
        var host = new HeadlessHost();
        DeclaredMessages.Use(RoomMessages.All);
        return host;
    }

    public void Dispose()
    {
        // Clients go first and get a moment to finish closing, so that late network callbacks do
        // not land in an engine that has already been disposed.
        foreach (var c in clients) c.Disconnect();
        RoomServerFixture.Settle(100);
        host.Dispose();
    }

    /// <summary>The waiting room's stand-in: "MoveGameScene" loads the game scene, as the real one does; it has no stroke handler.</summary>
    private sealed class Waiting : Behaviour
    {
        /// <summary>
        /// Names in the order the handlers ran; the scene-change test compares the whole list, so a
        /// message handled twice or out of turn shows up.
        /// </summary>
        public readonly List<string> handled = [];

        public void MoveGameScene(string[] odais, string[] roster)
        {
            handled.Add(RoomMessages.MOVE_GAME_SCENE);
            // This only asks for the load. The scene changes when the engine next runs frames, and
            // that leaves the gap in which later messages have to be held.
            SceneManager.LoadScene(GAME);
        }

        public void Loading(bool on) => handled.Add(RoomMessages.LOADING);
    }

    private (RoomClient Client, StrokeBoard Board, MessageEndpoint Endpoint) Player(string nick)
    {
        var c = new RoomClient();
        // Listed before connecting, so that Dispose still disconnects this client when the wait
        // below fails.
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
        // ToArray matters here: the query is lazy, and enumerating it again would connect a fresh
        // set of players each time.
        var players = Enumerable.Range(0, n).Select(i => Player("ぷれいや" + i)).ToArray();
        // The tests share one server, so a random name keeps each room apart from the others. The
        // same string serves as room name and as the aikotoba property.
        var pw = "stroke" + Random.Shared.Next(100000, 999999);
        players[0].Client.CreateRoom(pw, new RoomCreateOptions { CustomRoomProperties = { [RoomSchema.Aikotoba] = pw } });
        RoomServerFixture.Pump(() => players[0].Client.State == RoomClientState.Joined, "created");
        // Each player is fully in before the next one asks to join, so the join order follows the
        // array index.
        foreach (var p in players.Skip(1))
        {
            p.Client.JoinRoom(pw);
            RoomServerFixture.Pump(() => p.Client.State == RoomClientState.Joined, "joined");
        }
        // A client that has joined may not yet have heard of those who came after it. Waiting
        // until all of them count n players makes sure that a message sent next has its full
        // audience.
        RoomServerFixture.Pump(() => players.All(p => p.Client.Players.Count == n), "everyone in");
        return players;
    }

    [Fact]
    public void Strokes_sent_with_the_own_copy_at_once_paint_the_same_picture_on_both_canvases()
    {
        var room = Room(2);
        var (writer, guesser) = (room[0], room[1]);
        // Forty points give 39 strokes. x runs from 0.1 to 0.1 + 39 * 0.02 = 0.88 and y stays
        // within 0.2 to 0.8, so the wave keeps inside the unit square.
        var path = Enumerable.Range(0, 40).Select(i => new Vector3(0.1f + i * 0.02f, 0.5f + 0.3f * MathF.Sin(i / 5f), 0)).ToArray();
        for (var i = 1; i < path.Length; i++)
        {
            // The flag is up only for the length of the Send call, which lets the board tell
            // whether its own copy was handled inside the call or later.
            writer.Board.sending = true;
            writer.Endpoint.Send("DrowRPC", RpcMode.AllOwnCopyAtOnce, path[i], path[i - 1]);
            writer.Board.sending = false;
        }
        Assert.True(writer.Board.ownCopyInsideSend);
        // No pump has run since the sends, so these 39 entries can only be the writer's own
        // immediate copies.
        Assert.Equal(path.Length - 1, writer.Board.handled.Count);
        RoomServerFixture.Pump(() => guesser.Board.handled.Count == path.Length - 1, "strokes across");
        Assert.True(writer.Board.PaintedCount > 40);
        // Cast flattens the two-dimensional grids into sequences, so the comparison goes cell by
        // cell rather than by array reference.
        Assert.Equal(writer.Board.painted.Cast<bool>(), guesser.Board.painted.Cast<bool>());

        writer.Endpoint.Send("AllClearRPC", RpcMode.AllOwnCopyAtOnce);
        RoomServerFixture.Pump(() => guesser.Board.handled.Last() == "AllClearRPC", "clear across");
        Assert.Equal(0, writer.Board.PaintedCount);
        Assert.Equal(0, guesser.Board.PaintedCount);
        // Leaves time for a second copy to come back from the server; the check below then shows
        // that the writer handled its clear exactly once.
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
        // Which answer reaches the server first is left open. The test only asks that all three
        // boards saw the two in the same order.
        Assert.Equal(players[0].Board.handled, players[1].Board.handled);
        Assert.Equal(players[0].Board.handled, players[2].Board.handled);
    }

    [Fact]
    public void String_arrays_arrive_whole_and_the_handler_learns_the_stamped_sender()
    {
        var players = Room(2);
        players[0].Endpoint.Send("MoveGameScene", RpcMode.AllViaServer, new[] { "ねこ", "いぬ", "" }, new[] { "a,b,0,1,,0,0" });
        RoomServerFixture.Pump(() => players.All(p => p.Board.handled.Count == 1), "move");
        // The handler's record carries the array lengths: three words, the empty one included, and
        // one roster entry, whose commas do not split it.
        Assert.Equal("MoveGameScene:3:1", players[1].Board.handled[0]);
        Assert.Equal(players[0].Client.UserId, players[1].Endpoint.senderId);
    }

    [Fact]
    public void A_message_that_fits_no_handler_is_logged_once_and_dropped()
    {
        var players = Room(2);
        // Two ints do not fit the two vectors that this message carries elsewhere. The clear sent
        // afterwards is a marker: messages keep their order, so once it has arrived the three bad
        // ones have been dealt with.
        for (var i = 0; i < 3; i++) players[0].Endpoint.Send("DrowRPC", RpcMode.AllViaServer, 1, 2);
        players[0].Endpoint.Send("AllClearRPC", RpcMode.AllViaServer);
        RoomServerFixture.Pump(() => players[1].Board.handled.Contains("AllClearRPC"), "clear");
        Assert.Equal(["AllClearRPC"], players[1].Board.handled);
        // Both players receive the bad messages and share one log, so the object name picks out
        // the second player's lines. Three drops must leave one line there.
        Assert.Single(host.Log, l => l.Contains("arguments do not fit") && l.Contains("Gameぷれいや1"));
    }

    [Fact]
    public void Messages_that_come_behind_MoveGameScene_wait_for_the_game_scene_and_reach_it_in_order()
    {
        var room = Room(2);
        var (sender, receiver) = (room[0].Client, room[1].Client);
        // Both scenes build a new endpoint on the same receiving client. The client outlives the
        // scene change, so messages held under the first endpoint can still reach the second
        // scene.
        SceneManager.Register(WAITING, () =>
        {
            var go = new GameObject("Controller");
            go.AddComponent(new MessageEndpoint { client = receiver });
            go.AddComponent<Waiting>();
        });
        SceneManager.Register(GAME, () =>
        {
            var go = new GameObject("Controller");
            go.AddComponent(new MessageEndpoint { client = receiver });
            go.AddComponent<StrokeBoard>();
        });
        host.LoadScene(WAITING);
        var waiting = host.Get<Waiting>("Controller");
        var endpoint = host.Get<MessageEndpoint>("Controller");

        // Sent straight from the client, with the arguments already in wire form, because the
        // sender has no endpoint in either scene.
        sender.SendRpc(RoomMessages.MOVE_GAME_SCENE, RpcMode.AllViaServer, RpcArgs.ToWire([new[] { "ねこ" }, new[] { "a" }]));
        sender.SendRpc(RoomMessages.LOADING, RpcMode.AllViaServer, RpcArgs.ToWire([false]));
        for (var i = 0; i < 3; i++)
            sender.SendRpc(RoomMessages.DROW_RPC, RpcMode.AllViaServer, RpcArgs.ToWire([new Vector3(i, 0, 0), new Vector3(i, 1, 0)]));
        sender.SendRpc(RoomMessages.ALL_CLEAR_RPC, RpcMode.AllViaServer, []);
        // no frame runs while they arrive: the load stays pending, the gap stays open; the leaving scene
        // still takes what it handles, the rest waits
        RoomServerFixture.Pump(() => endpoint.HeldCount == 4, "the messages behind the move to be held");
        Assert.Equal([RoomMessages.MOVE_GAME_SCENE, RoomMessages.LOADING], waiting.handled);

        // WaitFor runs frames, so the pending load now goes through and the held messages are
        // delivered to the new scene's board.
        host.WaitFor(() => SceneManager.ActiveScene.name == GAME && host.Get<StrokeBoard>("Controller").handled.Count == 4, "the game scene's messages", 2);
        Assert.Equal([RoomMessages.DROW_RPC, RoomMessages.DROW_RPC, RoomMessages.DROW_RPC, RoomMessages.ALL_CLEAR_RPC],
                     host.Get<StrokeBoard>("Controller").handled);
        // The list is unchanged since before the load, so the held messages did not also go to the
        // scene that was left.
        Assert.Equal([RoomMessages.MOVE_GAME_SCENE, RoomMessages.LOADING], waiting.handled);
        Assert.DoesNotContain(host.Log, l => l.Contains("no handler"));
    }

    [Fact]
    public void A_peer_cannot_call_a_method_by_a_name_that_is_not_a_declared_message()
    {
        var room = Room(2);
        var sender = room[0].Client;
        var (board, endpoint) = (room[1].Board, room[1].Endpoint);
        var go = board.gameObject;

        // Names picked to look like engine callbacks or members of a component, PaintedCount being
        // one the board really has. Sending from the client gets them onto the wire, where an
        // endpoint's own Send would throw.
        string[] names = ["OnDestroy", "Update", "PaintedCount"];
        foreach (var name in names)
            sender.SendRpc(name, RpcMode.AllViaServer, []);
        sender.SendRpc(RoomMessages.ALL_CLEAR_RPC, RpcMode.AllViaServer, []);
        // The declared clear was sent last, so its arrival means that the three names before it
        // have been through the receiver. A count of one also shows that none of them was recorded
        // as handled.
        RoomServerFixture.Pump(() => board.handled.Count == 1, "the declared message");
        Assert.False(go.destroyed);
        Assert.All(names, n => Assert.Contains(host.Log, l => l.Contains($"\"{n}\"") && l.Contains("is not one of this game's messages")));
        // The sending side checks names as well: this is one letter away from the declared
        // "DrowRPC" and throws instead of going out.
        Assert.Throws<ArgumentException>(() => endpoint.Send("DrawRPC", RpcMode.AllViaServer));
    }
}
