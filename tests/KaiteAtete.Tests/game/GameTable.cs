using System.Numerics;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Tests.Lobby;

namespace KaiteAtete.Tests.Game;

/// <summary>
/// Two to four headless players, each in an engine of its own, brought into one room of the real server and into
/// the game scene by the game's own start. Helpers read each player's controller and drive it as a player would.
/// </summary>
internal sealed class GameTable : IDisposable
{
    public static readonly string GSM = typeof(KaiteAtete.Game.GameSceneManager).FullName!;
    public static readonly string HANDOFF = typeof(HandOver).FullName!;
    public const string RESULT = "06_Result";
    public const int GAME = 3;
    public const int CORRECT = 4;

    private GameTable(List<LobbyPlayer> players) => Players = players;

    public List<LobbyPlayer> Players { get; }

    /// <summary>Players who have not left.</summary>
    public List<LobbyPlayer> Seated => Players.Where(p => !left.Contains(p)).ToList();

    private readonly HashSet<LobbyPlayer> left = new();

    /// <param name="beforeJoin">Runs for each player before it connects (a registration on the backend, say).</param>
    /// <param name="via">The address each player connects to, by place (a relay in front of the server, say); the server's when not given.</param>
    public static GameTable Open(Uri server, int count, int turn, int mode, bool hint, bool maji, int level = 1, Action<LobbyPlayer>? beforeJoin = null,
        Func<int, Uri>? via = null)
    {
        var players = new List<LobbyPlayer>();
        for (var i = 0; i < count; i++)
        {
            var p = new LobbyPlayer(via?.Invoke(i) ?? server, "ぷれいやー" + i);
            beforeJoin?.Invoke(p);
            p.Host.LoadScene(LobbyPlayer.START_PROBE);
            p.Manager.Connect();
            players.Add(p);
        }
        var table = new GameTable(players);
        table.Until(() => players.All(p => p.State == "JoinedLobby"), "everyone in the lobby");
        var pw = "game" + Random.Shared.Next(100000, 999999);
        players[0].Manager.CreateRoom("へや", pw, turn, mode, level, hint, maji);
        table.Until(() => players[0].State == "Joined", "the host in the room");
        foreach (var p in players.Skip(1))
        {
            p.Manager.JoinRoom(pw);
            table.Until(() => p.State == "Joined", "a guest in the room");
        }
        table.Until(() => players.All(p => p.PlayerCount == count), "everyone seeing everyone");
        // the waiting room hands out colours in list order
        for (var i = 0; i < count; i++)
        {
            players[i].Manager.SetColor(i);
            players[i].Manager.SetLocalPlayerCustomProperties();
        }
        table.Until(() => Enumerable.Range(0, count).All(i => ColorSeenByHost(players, i)), "the colours at the host");
        dynamic starter = players[0].Component("Starter", typeof(KaiteAtete.Lobby.GameStarter).FullName!);
        Assert.True((bool)starter.OnStart());
        table.Until(() => players.All(p => p.Scene == "04_Game"), "everyone in the game scene");
        return table;
    }

    private static bool ColorSeenByHost(List<LobbyPlayer> players, int i)
    {
        foreach (var m in players[0].Manager.GetPlayerList())
            if ((string)m.UserId == players[i].UserId) return (string)m.PropertyText("color") == i.ToString();
        return false;
    }

    public static dynamic Gsm(LobbyPlayer p) => p.Component("GameSceneManager", GSM);

    public static int Phase(LobbyPlayer p) => (int)Gsm(p).phase;

    public static int Turn(LobbyPlayer p) => (int)Gsm(p).turn;

    public static bool Ended(LobbyPlayer p) => p.Scene == RESULT;

    /// <summary>
    /// Steps every seated player until the condition holds, within a wall-clock limit. Waits that only need game time
    /// (a countdown) step several frames a round, so they do not depend on how fast a loaded machine sleeps.
    /// </summary>
    /// <param name="stalled">A player that gets no frames meanwhile, as a client whose window is dragged or whose machine pauses.</param>
    public void Until(Func<bool> condition, string what, int timeoutMs = 30_000, int framesPerRound = 1, LobbyPlayer? stalled = null)
    {
        var players = Seated.Where(p => p != stalled).ToList();
        Wait.Until(condition, () =>
        {
            Thread.Sleep(1);
            foreach (var p in players)
                for (var i = 0; i < framesPerRound; i++) p.Host.Step();
        }, what, int.MaxValue, TimeSpan.FromMilliseconds(timeoutMs));
    }

    /// <summary>Every seated player in the drawing phase of the given turn.</summary>
    public void UntilDrawing(int turn, int timeoutMs = 30_000, int framesPerRound = 1) =>
        Until(() => Seated.All(p => Phase(p) == GAME && Turn(p) == turn), "the drawing phase of turn " + turn, timeoutMs, framesPerRound);

    /// <summary>Every seated player past the given turn (in the next one, or done with the game).</summary>
    public void UntilPast(int turn, int timeoutMs = 30_000, int framesPerRound = 1) =>
        Until(() => Seated.All(p => Ended(p) || (Turn(p) > turn && Phase(p) != CORRECT)), "the end of turn " + turn, timeoutMs, framesPerRound);

    public void UntilEnded(int timeoutMs = 30_000) => Until(() => Seated.All(Ended), "the end of the game", timeoutMs);

    public LobbyPlayer Writer => Seated.Single(p => (bool)Gsm(p).isWriter);

    public List<LobbyPlayer> Guessers => Seated.Where(p => !(bool)Gsm(p).isWriter).ToList();

    /// <summary>A stroke across the middle of the canvas (world units), one point a frame.</summary>
    public static void Draw(LobbyPlayer writer) =>
        writer.Host.DragPath(new List<Vector2> { new(-300, -200), new(-150, 100), new(0, 250), new(200, 40), new(320, -260) });

    public static byte[] Canvas(LobbyPlayer p)
    {
        dynamic surface = p.Component("CanvasPlane", typeof(KaiteAtete.Platform.Painting.PaintableSurface).FullName!);
        return ((byte[])surface.texture.pixels).ToArray();
    }

    /// <summary>The writer whose topic window is open (own-topic rooms, at a turn's start).</summary>
    public LobbyPlayer TopicWriter()
    {
        Until(() => Seated.Any(p => Phase(p) == 2 && (bool)Gsm(p).odaiInput.shown), "the writer's topic window");
        return Seated.Single(p => (bool)Gsm(p).odaiInput.shown);
    }

    /// <summary>Types a topic into the open topic window and taps OK.</summary>
    public static void TypeTopic(LobbyPlayer writer, string topic)
    {
        Gsm(writer).odaiInput.inputField.text = "";
        writer.Host.Fill("OdaiInputField", topic);
        writer.Host.Tap("OdaiInputOkBtn");
    }

    public static string Initial(LobbyPlayer writer) => (string)Gsm(writer).odaiInput.initial;

    public static bool Shown(LobbyPlayer p, string name) => (bool)p.Host.IsShown(name);

    /// <summary>Types a guess into the guess field and presses Enter.</summary>
    public static void Guess(LobbyPlayer p, string text) => p.Host.Fill("InputField", text);

    public static string HeaderTopic(LobbyPlayer p) => (string)Gsm(p).answerTextSet.odai.text;

    /// <summary>Texts of the speech bubbles over the cards right now.</summary>
    public static List<string> Bubbles(LobbyPlayer p)
    {
        var texts = new List<string>();
        foreach (var child in p.Host.Find("Players").Children)
            if (((string)child.name).StartsWith("Hukidashi", StringComparison.Ordinal) && (bool)child.activeSelf)
                texts.Add((string)Of(p, child.GetChild(0), typeof(KaiteAtete.Platform.UI.Text).FullName!).text);
        return texts;
    }

    /// <summary>A component of one of the player's objects.</summary>
    public static dynamic Of(LobbyPlayer p, object go, string typeName) =>
        go.GetType().GetMethod("GetComponent", Type.EmptyTypes)!.MakeGenericMethod(p.C.Type(typeName)).Invoke(go, null)!;

    /// <summary>Points by user id, from a player's own copy of the roster (the one handed to the results once the game is over).</summary>
    public static Dictionary<string, int> Points(LobbyPlayer p)
    {
        var points = new Dictionary<string, int>();
        dynamic roster = Ended(p) ? p.C.Static(HANDOFF, nameof(HandOver.playerInfo)) : Gsm(p).playerInfo;
        foreach (var r in roster)
            if ((string)r.id != "non") points[(string)r.id] = (int)r.point;
        return points;
    }

    public static T Handed<T>(LobbyPlayer p, string field) => p.Static<T>(HANDOFF, field);

    /// <summary>The player leaves the game by closing its connection, as quitting the app would.</summary>
    public void Leave(LobbyPlayer p)
    {
        left.Add(p);
        p.Manager.client.Disconnect();
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Dispose();
    }
}
