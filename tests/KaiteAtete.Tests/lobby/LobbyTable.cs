namespace KaiteAtete.Tests.Lobby;

/// <summary>Several headless players on one server, stepped together, with the lobby's usual ways into a room.</summary>
internal sealed class LobbyTable(Uri server) : IDisposable
{
    public const string SELECT = "02_SelectMode";
    public const string CREATE = "10_CreateRoom";
    public const string LIST = "11_RoomList";
    public const string WAITING = "03_JoinRoom";
    public const string GAME = "04_Game";

    public readonly List<LobbyPlayer> Players = [];

    /// <summary>A new player on the mode selection, connected and idle (through <paramref name="via"/>, a relay say, when given).</summary>
    public LobbyPlayer Add(string name, Uri? via = null)
    {
        var p = LobbyPlayer.InSelectMode(via ?? server, name);
        Players.Add(p);
        Until(() => p.State == "JoinedLobby" && p.Idle, name + " in the lobby");
        return p;
    }

    public void Until(Func<bool> condition, string what, int timeoutMs = 20_000) => LobbyPlayer.Until(condition, what, Players, timeoutMs);

    /// <summary>Steps everyone for some game time (for what must not happen, or a countdown to run).</summary>
    public void Run(float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
            foreach (var p in Players) p.Host.Step();
    }

    public void CreateFriendRoom(LobbyPlayer p, string aikotoba)
    {
        p.Tap("FriendCreateRoomBtn");
        Until(() => p.Scene == CREATE, "room creation");
        p.Host.Step();
        p.Fill("AikotobaBoxField", aikotoba);
        p.Tap("CreateBtn");
        Until(() => p.Scene == WAITING, p.Name + " in the waiting room");
        Run(0.05f);
    }

    /// <summary>The password window's join; leaves the player where it ends (the waiting room, or the window's error).</summary>
    public void TypePassword(LobbyPlayer p, string aikotoba)
    {
        p.Tap("FriendJoinRoomBtn");
        p.Host.Step();
        p.Fill("WindowFieldField", aikotoba);
        p.Tap("WindowJoinBtn");
    }

    public void JoinByPassword(LobbyPlayer p, string aikotoba)
    {
        TypePassword(p, aikotoba);
        Until(() => p.Scene == WAITING, p.Name + " in the waiting room");
    }

    /// <summary>A friend room of <paramref name="count"/> players, everyone in its waiting room seeing everyone.</summary>
    public List<LobbyPlayer> Room(int count, string? aikotoba = null)
    {
        aikotoba ??= NewPassword();
        var ps = Enumerable.Range(0, count).Select(i => Add(Names[i])).ToList();
        CreateFriendRoom(ps[0], aikotoba);
        foreach (var p in ps.Skip(1)) JoinByPassword(p, aikotoba);
        Until(() => ps.All(p => p.PlayerCount == count && Cards(p) == count), "every card on every client");
        return ps;
    }

    public static readonly string[] Names = ["はるか", "ゆうと", "みさき", "こうた", "そら"];

    public static string NewPassword() => "あいことば" + Random.Shared.Next(10000, 99999);

    /// <summary>How many member cards a player's waiting room shows.</summary>
    public static int Cards(LobbyPlayer p) => Enumerable.Range(1, 4).Count(i => p.Shown("PlayerNode" + i));

    public void Dispose()
    {
        foreach (var p in Players) p.Dispose();
    }
}
