using System.Diagnostics;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Guessing a room's password by trying names, on a server of its own so its budget is this test's alone.</summary>
public sealed class RoomPasswordSweepTests(GuardedRoomServer server) : IClassFixture<GuardedRoomServer>
{
    [Fact]
    public async Task Sweeping_passwords_is_held_to_a_few_tries_a_second_per_connection_and_per_address()
    {
        // one connection alone
        await using var one = await WireClient.ConnectAsync(server.A, "さがす");
        var clock = Stopwatch.StartNew();
        var answered = await Sweep(one, 12);
        Assert.InRange(answered, 1, 5 + 2 * clock.Elapsed.TotalSeconds + 1);

        // the same sweep spread over the address's other connections
        var many = new List<WireClient>();
        try
        {
            for (var i = 0; i < 3; i++) many.Add(await WireClient.ConnectAsync(server.A, "さがす" + i));
            clock.Restart();
            var total = 0;
            foreach (var c in many) total += await Sweep(c, 10);
            Assert.InRange(total, 1, 20 + 5 * clock.Elapsed.TotalSeconds + 1);
        }
        finally
        {
            foreach (var c in many) await c.DisposeAsync();
        }
    }

    /// <summary>Tries names that are no room; counts the tries the server looked up rather than held back.</summary>
    private static async Task<int> Sweep(WireClient c, int tries)
    {
        var looked = 0;
        for (var i = 0; i < tries; i++)
        {
            await c.SendAsync(new JoinRoom { Name = Rooms.NewPassword(), PlayerProperties = Rooms.Player() });
            var failed = await c.NextAsync<OperationFailed>();
            if (failed.Code == RoomErrorCode.RoomNotFound) looked++;
            else Assert.Equal(RoomErrorCode.NotAllowed, failed.Code);
        }
        return looked;
    }
}
