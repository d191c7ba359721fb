/*
 * Checks, over real WebSocket connections to a running server, when a dropped player's seat is
 * held and what its resume token opens. In the first class, Meet seats a host and a guest in a new
 * room; a test then ends the guest's connection, by Vanish for a cut or by disposal for a clean
 * close, and reads the outcome from the host's messages: PlayerAway for a held seat, PlayerLeft
 * for one given up. The second class lets a short hold run out. Tests of a class share one server,
 * so a new password per room keeps them apart.
 */
using System.Diagnostics.Metrics;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Who gets a seat held, and which tokens open none.</summary>
public sealed class RoomResumeGuardTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// Returns with both players seated and the join announcement already read on the host's side,
    /// so the host's next message comes from what the test itself does. The caller takes over
    /// disposal of both clients.
    /// </summary>
    private async Task<(string Aikotoba, WireClient Host, WireClient Guest, RoomJoined GuestEntry)> Meet(bool guestCanResume = true, int maxPlayers = 4)
    {
        var host = await WireClient.ConnectAsync(server.A, "あかね");
        var guest = await WireClient.ConnectAsync(server.A, "ぶんた", guestCanResume);
        var pw = Rooms.NewPassword();
        await host.SendAsync(Rooms.Create(pw, maxPlayers: maxPlayers));
        await host.NextAsync<RoomJoined>();
        await guest.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var entry = await guest.NextAsync<RoomJoined>();
        await host.NextAsync<PlayerJoined>();
        return (pw, host, guest, entry);
    }

    [Theory]
    // a client that did not say it can resume leaves at once, however it goes, as it always has
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    // a clean close is a goodbye
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public async Task Only_a_cut_connection_of_a_client_that_can_resume_has_its_seat_held(bool canResume, bool cut, bool held)
    {
        var (_, a, b, entry) = await Meet(canResume);
        // Variables made by deconstruction cannot be declared with await using, so a second name
        // takes on the disposal.
        await using var host = a;
        Assert.Equal(canResume, entry.ResumeToken != "");
        if (cut) b.Vanish();
        await b.DisposeAsync();
        // Reading the base type takes whichever message comes first, so a PlayerAway sent ahead of
        // a PlayerLeft would fail the cases that expect no hold.
        var next = await a.NextAsync<ServerMessage>();
        if (held)
        {
            var away = Assert.IsType<PlayerAway>(next);
            Assert.Equal((b.UserId, true), (away.UserId, away.Away));
        }
        else Assert.Equal(b.UserId, Assert.IsType<PlayerLeft>(next).UserId);
    }

    [Fact]
    public async Task A_connection_cut_while_the_server_is_busy_with_its_frames_is_a_drop_not_a_goodbye()
    {
        var (_, a, b, _) = await Meet();
        await using var host = a;
        // the cut lands while its frames are being handled, not while the server waits for the next one
        for (var i = 0; i < 50; i++) await b.SendAsync(new SetPlayerProperties { Properties = new() { [RoomSchema.Color] = new(i % 8) } });
        b.Vanish();
        // The predicate passes over any colour changes sent to the host. Accepting both kinds lets
        // the assertion below tell a drop from a goodbye.
        var gone = await a.NextAsync(m => m is PlayerAway or PlayerLeft);
        Assert.Equal((b.UserId, true), (Assert.IsType<PlayerAway>(gone).UserId, ((PlayerAway)gone).Away));
    }

    [Fact]
    public async Task A_held_seat_counts_toward_the_rooms_size()
    {
        var (pw, a, b, _) = await Meet(maxPlayers: 2);
        await using var host = a;
        await using var guest = b;
        b.Vanish();
        // The host's PlayerAway proves the server has dealt with the cut, so the join below meets
        // a held seat and not a live one. Two seats, one of them held, leave no place for a third
        // player.
        await a.NextAsync<PlayerAway>();
        await using var late = await WireClient.ConnectAsync(server.A, "おそい");
        await late.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        Assert.Equal(RoomErrorCode.RoomFull, (await late.NextAsync<OperationFailed>()).Code);
    }

    [Fact]
    public async Task Used_guessed_and_other_rooms_tokens_are_refused_and_counted_and_the_held_seat_stays()
    {
        long refused = 0;
        using var listener = new MeterListener();
        // This must be set before Start, which reports the instruments that already exist through
        // it.
        listener.InstrumentPublished = (i, l) =>
        {
            if (i.Meter.Name == ServerMetrics.MeterName && i.Name == "kaiteatete.rooms.resume.refused") l.EnableMeasurementEvents(i);
        };
        listener.SetMeasurementEventCallback<long>((_, v, _, _) => Interlocked.Add(ref refused, v));
        listener.Start();

        var (pw, a, b, entry) = await Meet();
        var (pw2, a2, b2, entry2) = await Meet();
        await using var host = a;
        await using var guest = b;
        await using var host2 = a2;
        await using var guest2 = b2;
        b.Vanish();
        await a.NextAsync<PlayerAway>();
        await using var back = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        // The resume uses up the first token and hands out a new one, so from here on
        // resumed.ResumeToken is the live one.
        var resumed = await back.NextAsync<RoomJoined>();
        // the seat resumed is dropped again: held, with a token that works
        back.Vanish();
        // The host hears of the return first and then of the second drop. Reading both makes sure
        // the seat is held again before the refusals are tried.
        Assert.False((await a.NextAsync<PlayerAway>()).Away);
        Assert.True((await a.NextAsync<PlayerAway>()).Away);

        (string Room, string Token)[] refusedCases =
        [
            (pw, entry.ResumeToken),                   // used up by the resume
            (pw, Guess()),                             // guessed
            (pw, entry2.ResumeToken),                  // a seat of another room
            (pw2, resumed.ResumeToken),                // this seat's live token, in a room it never sat in
            (Rooms.NewPassword(), resumed.ResumeToken), // no such room
            (pw, ""),
        ];
        var before = Interlocked.Read(ref refused);
        foreach (var (room, token) in refusedCases)
        {
            await using var c = await WireClient.ConnectAsync(server.A, "ぬすみ", canResume: true);
            await c.SendAsync(new ResumeRoom { Name = room, Token = token });
            var f = await c.NextAsync<OperationFailed>();
            Assert.Equal((RoomOperation.ResumeRoom, RoomErrorCode.ResumeRefused), (f.Operation, f.Code));
            Assert.DoesNotContain(c.Seen, m => m is RoomJoined);
        }
        // The listener hears the instrument across the whole process, so tests running alongside
        // may add to the total. The six cases therefore give a lower bound, not an exact count.
        Assert.True(Interlocked.Read(ref refused) - before >= refusedCases.Length, $"refusals counted: {Interlocked.Read(ref refused) - before}");

        // a client that did not say it can resume gets no seat either, and uses up no token
        await using var plain = await WireClient.ConnectAsync(server.A, "ふつう");
        await plain.SendAsync(new ResumeRoom { Name = pw, Token = resumed.ResumeToken });
        Assert.Equal(RoomErrorCode.NotAllowed, (await plain.NextAsync<OperationFailed>()).Code);

        // none of that touched the seat: its token still takes it back, once per connection
        await using var again = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        await again.SendAsync(new ResumeRoom { Name = pw, Token = resumed.ResumeToken });
        var third = await again.NextAsync<RoomJoined>();
        // The connection already sits in the room, so even a fresh, unused token is refused, as
        // WrongState and not as ResumeRefused.
        await again.SendAsync(new ResumeRoom { Name = pw, Token = third.ResumeToken });
        Assert.Equal(RoomErrorCode.WrongState, (await again.NextAsync<OperationFailed>()).Code);
        Assert.Equal(b.UserId, (await a.NextAsync<PlayerAway>()).UserId);
        Assert.DoesNotContain(a.Seen, m => m is PlayerLeft);
    }

    /// <summary>
    /// 32 random bytes make 44 base64 characters, one of them '=' padding; trimming it and swapping
    /// '+' and '/' leaves 43 URL-safe ones.
    /// </summary>
    private static string Guess() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>The end of a hold, on a server that holds seats for a second.</summary>
public sealed class RoomResumeGraceTests(ShortGraceRoomServer server) : IClassFixture<ShortGraceRoomServer>
{
    [Fact]
    public async Task A_seat_not_taken_back_within_the_grace_is_left_as_any_leaver_and_cannot_be_resumed()
    {
        await using var a = await WireClient.ConnectAsync(server.A, "あかね");
        await using var b = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        var pw = Rooms.NewPassword();
        await a.SendAsync(Rooms.Create(pw));
        await a.NextAsync<RoomJoined>();
        await b.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var entry = await b.NextAsync<RoomJoined>();
        await a.NextAsync<PlayerJoined>();

        b.Vanish();
        Assert.True((await a.NextAsync<PlayerAway>()).Away);
        // Nobody acts between these two messages: the hold running out is what turns the absent
        // player into a leaver.
        Assert.Equal(b.UserId, (await a.NextAsync<PlayerLeft>(15000)).UserId);

        await using var late = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        // This token was not used before, so the refusal comes from the seat being gone.
        await late.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        Assert.Equal(RoomErrorCode.ResumeRefused, (await late.NextAsync<OperationFailed>()).Code);
    }
}
