using KaiteAtete.Core;
using KaiteAtete.Tests.Assets;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>The host's start through the real server: every player lands in the game scene with the same arrays.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameStartTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private const string GAME = "04_Game";
    private static readonly string Handed = typeof(HandOver).FullName!;

    private List<LobbyPlayer> Room(int count, int turn, int mode, int level)
    {
        var players = new List<LobbyPlayer>();
        for (var i = 0; i < count; i++)
        {
            var p = new LobbyPlayer(server.Url, "ぷれいやー" + i, GAME);
            p.Host.LoadScene(LobbyPlayer.START_PROBE);
            p.Manager.Connect();
            players.Add(p);
        }
        LobbyPlayer.Until(() => players.All(p => p.State == "JoinedLobby"), "everyone in the lobby", players);
        var pw = "start" + Random.Shared.Next(100000, 999999);
        players[0].Manager.CreateRoom("へや", pw, turn, mode, level, true, false);
        LobbyPlayer.Until(() => players[0].State == "Joined", "the host in the room", players);
        foreach (var p in players.Skip(1))
        {
            p.Manager.JoinRoom(pw);
            LobbyPlayer.Until(() => p.State == "Joined", "a guest in the room", players);
        }
        LobbyPlayer.Until(() => players.All(p => p.PlayerCount == count), "everyone seeing everyone", players);
        return players;
    }

    [Theory]
    [InlineData(3, 8, 0, 1)]
    [InlineData(2, 20, 0, 3)]
    [InlineData(2, 12, 2, 0)]
    [InlineData(4, 4, 1, 2)]
    public void The_host_start_brings_every_player_into_the_game_with_the_same_topics_and_roster(int count, int turn, int mode, int level)
    {
        var players = Room(count, turn, mode, level);
        try
        {
            var host = players[0];
            dynamic starter = host.Component("Starter", typeof(KaiteAtete.Lobby.GameStarter).FullName!);
            Assert.True((bool)starter.OnStart());
            Assert.False((bool)starter.OnStart());
            LobbyPlayer.Until(() => players.All(p => p.Scene == GAME), "everyone in the game scene", players);

            var odais = host.Static<string[]>(Handed, nameof(HandOver.odais));
            var roster = host.Static<string[]>(Handed, nameof(HandOver._playerInfo));
            foreach (var p in players)
            {
                Assert.Equal(odais, p.Static<string[]>(Handed, nameof(HandOver.odais)));
                Assert.Equal(roster, p.Static<string[]>(Handed, nameof(HandOver._playerInfo)));
            }
            Assert.False((bool)host.Manager.client.RoomIsOpen);

            if (mode == 0)
            {
                var shipped = OdaiFixture.Load();
                Assert.Equal(turn + 14, odais.Length);
                Assert.Equal(odais.Length, odais.Distinct().Count());
                Assert.All(odais, o => Assert.Contains(shipped, e => e.odai == o && (level == 3 || e.level == level + 1)));
            }
            else
            {
                Assert.Equal(Enumerable.Repeat("", turn), odais);
            }

            var lines = roster.Select(l => l.Split(',')).ToArray();
            Assert.All(lines, l => Assert.Equal(7, l.Length));
            Assert.Equal(players.Select(p => p.UserId), lines.Select(l => l[0]));
            Assert.Equal(Enumerable.Range(1, count).Select(n => n.ToString()), lines.Select(l => l[3]).Order());
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public void A_start_sent_by_a_guest_is_ignored_by_everyone()
    {
        var players = Room(2, 8, 0, 1);
        try
        {
            dynamic starter = players[1].Component("Starter", typeof(KaiteAtete.Lobby.GameStarter).FullName!);
            Assert.True((bool)starter.OnStart());
            LobbyPlayer.Until(() => players.All(p => p.Logged("not the host")), "the guest's start refused on both", players);
            Assert.All(players, p => Assert.Equal(LobbyPlayer.START_PROBE, p.Scene));
            Assert.True((bool)players[0].Manager.client.RoomIsOpen);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }
}
