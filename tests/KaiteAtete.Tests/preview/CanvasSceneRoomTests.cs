/*
 * Loads the scratch canvas scene into a headless engine, joined to a room on the real server, and
 * lets a second client draw on it. The second player's stroke board and endpoint live in the same
 * engine but use their own client, so strokes still cross the server. Until drives both sides by
 * running frames in real time. The room name and server address are statics that must be set
 * before the scene loads, and Dispose puts them back.
 */
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Preview;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Net;
using KaiteAtete.Tests.Platform.Rooms;

namespace KaiteAtete.Tests.Preview;

/// <summary>The scratch canvas in a scratch room on the real server, with a second player drawing back.</summary>
[Collection(EngineCollection.Name)]
public sealed class CanvasSceneRoomTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    /// <summary>
    /// Read when the test instance is made, before the test points the static at its own server, so
    /// Dispose can restore it.
    /// </summary>
    private readonly Uri savedUrl = RoomServiceSettings.ServerUrl;
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly RoomClient other = new();

    public void Dispose()
    {
        other.Disconnect();
        host.Dispose();
        CanvasScene.scratchRoom = null;
        RoomServiceSettings.ServerUrl = savedUrl;
    }

    /// <summary>Runs frames until the condition holds, on the wall clock: the server answers in real time.</summary>
    private void Until(Func<bool> condition, string what)
    {
        // The step limit is out of reach, so only the ten seconds end the wait. Each round waits
        // up to 5 ms for main-thread work and then runs one frame, which avoids a busy loop.
        if (!Wait.TryUntil(condition, () =>
            {
                MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
                host.Step();
            }, int.MaxValue, TimeSpan.FromSeconds(10)))
            Assert.Fail($"waited 10 s for {what}; last log lines: {string.Join(" / ", host.Log.TakeLast(6))}");
    }

    private PaintableSurface Surface => host.Get<PaintableSurface>(DrawingCanvas.CANVAS_PLANE);

    private bool InkedAt(float canvasX, float canvasY)
    {
        var t = Surface.texture;
        // Canvas y grows upwards while the pixel rows run downwards, hence 1 - canvasY. Each pixel
        // takes four bytes and the first one is tested, dark meaning ink. On a 100 x 100 texture
        // (0.25, 0.75) is row 25, column 25, so byte (25 * 100 + 25) * 4 = 10100.
        return t.pixels[((int)((1 - canvasY) * t.height) * t.width + (int)(canvasX * t.width)) * 4] < 128;
    }

    [Fact]
    public void Two_copies_in_the_scratch_room_draw_and_clear_on_each_others_canvases()
    {
        var roomName = "scratch" + Guid.NewGuid().ToString("N")[..8];
        CanvasScene.scratchRoom = roomName;
        RoomServiceSettings.ServerUrl = server.Url;
        SceneManager.Register(CanvasScene.NAME, CanvasScene.Build);
        host.LoadScene(CanvasScene.NAME);
        var mine = host.Get<CanvasController>(CanvasScene.CONTROLLER).room!;
        Until(() => mine.State == RoomClientState.Joined, "the scratch room");

        other.Connect(server.Url, "other");
        Until(() => other.State == RoomClientState.ConnectedToMaster, "the other player's connection");
        other.JoinRoom(roomName);
        Until(() => other.State == RoomClientState.Joined && mine.Players.Count == 2, "the other player in the room");
        var board = new GameObject("OtherPlayer").AddComponent<StrokeBoard>();
        board.gameObject.AddComponent(new MessageEndpoint { client = other });

        // across the middle of the canvas, from a quarter to three quarters
        host.Drag(new Vector2(-240, -10), new Vector2(240, -10), frames: 8);
        Until(() => board.handled.Count(h => h == "DrowRPC") >= 9, "the strokes at the other player");
        var row = StrokeBoard.Size / 2;
        // One cell inside each end of the drag must be painted, while the cell at an eighth, left
        // of its start, must be blank. A picture that was shifted or stretched on the way would
        // fail one of these.
        Assert.True(board.painted[StrokeBoard.Size / 4 + 1, row] && board.painted[StrokeBoard.Size * 3 / 4 - 1, row]);
        Assert.False(board.painted[StrokeBoard.Size / 8, row]);

        // This upright stroke at x = 0.9 lies to the right of the drag, which ends at 0.75, so ink
        // at (0.9, 0.5) can only have come from the other player.
        board.GetComponent<MessageEndpoint>().Send("DrowRPC", RpcMode.AllOwnCopyAtOnce, new Vector3(0.9f, 0.8f, 0), new Vector3(0.9f, 0.2f, 0));
        Until(() => InkedAt(0.9f, 0.5f), "the other player's stroke on the scratch canvas");
        Assert.True(InkedAt(0.5f, 0.5f));

        board.GetComponent<MessageEndpoint>().Send("AllClearRPC", RpcMode.AllOwnCopyAtOnce);
        // Both spots are checked, so the other player's clear has to remove the local stroke as
        // well as its own.
        Until(() => !InkedAt(0.9f, 0.5f) && !InkedAt(0.5f, 0.5f), "the clear from the other player");
    }
}
