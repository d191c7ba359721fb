using KaiteAtete.Protocol.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// A server whose runtime turns back the first calls to a room named "closing…", as it does for a call that
/// meets the room's last activation closing down.
/// </summary>
public sealed class ClosingRoomServer : RoomServerFixture
{
    public const string Prefix = "closing";
    public const int TurnedBack = 3;

    public override async Task InitializeAsync() =>
        Hosts.Add(await Start(o => o.ExtraServices = s => s.AddSingleton<IOutgoingGrainCallFilter>(new TurnBack())));

    // what the runtime throws for a message it turned back; it makes them itself only
    private static Exception Rejection() => (Exception)Activator.CreateInstance(typeof(OrleansMessageRejectionException),
        System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, ["the activation is deactivating"], null)!;

    private sealed class TurnBack : IOutgoingGrainCallFilter
    {
        private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);

        public Task Invoke(IOutgoingGrainCallContext context)
        {
            if (context.InterfaceMethod?.DeclaringType == typeof(KaiteAtete.Server.Rooms.IRoomGrain) && context.MethodName is "Create" or "Join")
            {
                var key = context.TargetId.Key.ToString();
                if (key.StartsWith(Prefix, StringComparison.Ordinal))
                    lock (seen)
                        if ((seen[key + context.MethodName] = seen.GetValueOrDefault(key + context.MethodName) + 1) <= TurnedBack)
                            throw Rejection();
            }
            return context.Invoke();
        }
    }
}

/// <summary>A room's name is free the moment its last player has left, while the room is still closing down.</summary>
public sealed class RoomNameReuseTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    internal static async Task<ServerMessage> Answer(WireClient c, ClientMessage ask)
    {
        await c.SendAsync(ask);
        return await c.NextAsync(s => s is RoomJoined or OperationFailed);
    }

    [Theory]
    [InlineData("left, then created by the same player")]
    [InlineData("left, and created by another at once")]
    [InlineData("cut, and created by another at once")]
    public async Task A_name_being_vacated_is_taken_by_the_next_create_as_soon_as_it_is_free(string how)
    {
        var failures = new List<string>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(lane => Task.Run(async () =>
        {
            for (var round = 0; round < 6; round++)
            {
                var pw = Rooms.NewPassword();
                // new players each round: entries by name have a budget per connection
                var a = await WireClient.ConnectAsync(server.A, "あ");
                await using var b = await WireClient.ConnectAsync(server.A, "い");
                Assert.IsType<RoomJoined>(await Answer(a, Rooms.Create(pw)));
                var creator = how.Contains("same", StringComparison.Ordinal) ? a : b;
                if (how.StartsWith("cut", StringComparison.Ordinal)) a.Vanish();
                else await a.SendAsync(new LeaveRoom());
                if (creator == a) await a.NextAsync<RoomLeft>();
                ServerMessage answer;
                var tries = 0;
                // another's create may come before the leave has reached the room: the name is not free yet
                while ((answer = await Answer(creator, Rooms.Create(pw))) is OperationFailed { Code: RoomErrorCode.RoomExists } && creator != a && tries++ < 100)
                    await Task.Delay(10);
                if (answer is OperationFailed f)
                    lock (failures) failures.Add($"lane {lane} round {round}: create refused ({f.Code}: {f.Message})");
                await a.DisposeAsync();
            }
        })));
        Assert.Empty(failures);
    }
}

/// <summary>Entries that meet a room closing down wait for it, and are never told the room did not answer.</summary>
public sealed class RoomClosingEntryTests(ClosingRoomServer server) : IClassFixture<ClosingRoomServer>
{
    [Fact]
    public async Task A_create_and_a_join_turned_back_by_a_closing_room_are_asked_again_and_get_in()
    {
        var name = ClosingRoomServer.Prefix + Rooms.NewPassword();
        await using var host = await WireClient.ConnectAsync(server.A, "あるじ");
        var created = await RoomNameReuseTests.Answer(host, Rooms.Create(name));
        Assert.True(created is RoomJoined, (created as OperationFailed)?.Message);
        await using var guest = await WireClient.ConnectAsync(server.A, "きゃく");
        var joined = await RoomNameReuseTests.Answer(guest, new JoinRoom { Name = name, PlayerProperties = Rooms.Player() });
        Assert.True(joined is RoomJoined, (joined as OperationFailed)?.Message);
        Assert.Equal(2, ((RoomJoined)joined).Room.Players.Length);
    }
}
