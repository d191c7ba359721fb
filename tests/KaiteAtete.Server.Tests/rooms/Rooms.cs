using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Small builders for the game's rooms and players.</summary>
internal static class Rooms
{
    private static int counter;

    /// <summary>A password made of ASCII letters and digits, unique within the test run.</summary>
    public static string NewPassword() => "pw" + Interlocked.Increment(ref counter) + Random.Shared.Next(100000, 999999);

    public static CreateRoom Create(string aikotoba, string roomName = "へや", int maxPlayers = 4) => new()
    {
        Name = aikotoba,
        MaxPlayers = maxPlayers,
        Properties = new()
        {
            [RoomSchema.RoomName] = new(roomName),
            [RoomSchema.Aikotoba] = new(aikotoba),
            [RoomSchema.Turn] = new(8),
            [RoomSchema.Mode] = new(0),
            [RoomSchema.Level] = new(1),
            [RoomSchema.Hint] = new(1),
            [RoomSchema.Majikaki] = new(0),
        },
        LobbyKeys = [RoomSchema.RoomName, RoomSchema.Aikotoba, RoomSchema.Turn, RoomSchema.Mode, RoomSchema.Level, RoomSchema.Hint, RoomSchema.Majikaki],
        PlayerProperties = Player(),
    };

    public static Dictionary<string, PropValue> Player(int color = 4, int initGame = -1) => new()
    {
        [RoomSchema.Color] = new(color),
        [RoomSchema.InitGame] = new(initGame),
        [RoomSchema.NcmbOjbId] = new("obj1"),
        [RoomSchema.MonthPoint] = new(10),
        [RoomSchema.TotalPoint] = new(20),
    };

    /// <summary>Creates a password room with a first player, then lets the others join by the password.</summary>
    public static async Task<(string Aikotoba, RoomJoined First)> Meet(WireClient first, params WireClient[] others)
    {
        var pw = NewPassword();
        await first.SendAsync(Create(pw));
        var joined = await first.NextAsync<RoomJoined>();
        foreach (var o in others)
        {
            await o.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Player() });
            await o.NextAsync<RoomJoined>();
        }
        // everyone has seen everyone enter
        for (var i = 0; i < others.Length; i++) await first.NextAsync<PlayerJoined>();
        for (var k = 0; k < others.Length; k++)
            for (var i = k + 1; i < others.Length; i++) await others[k].NextAsync<PlayerJoined>();
        return (pw, joined);
    }
}
