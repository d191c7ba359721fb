using System.Net;
using KaiteAtete.Server.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class ClientAddressesTests
{
    private static readonly IPAddress Far = IPAddress.Parse("203.0.113.7");
    private static readonly IPAddress Other = IPAddress.Parse("198.51.100.9");

    private static string Say(Admission a) => a.AtTheDoor ? "door" : a.Refusal is null ? "in" : "refused";

    [Fact]
    public void Connections_from_one_address_come_in_at_a_pace_and_the_rest_are_turned_away_at_the_door()
    {
        var addresses = new ClientAddresses(new RoomServiceOptions { AddressConnectsPerSecond = 0.001, AddressConnectBurst = 3 });
        Assert.Equal(["in", "in", "in", "door", "door"], Enumerable.Range(0, 5).Select(_ => Say(addresses.Admit(Far))));
        Assert.Equal("in", Say(addresses.Admit(Other)));
        // one turned away is not counted in
        Assert.Equal(4, addresses.Total);
    }

    [Fact]
    public void An_address_at_its_cap_is_told_why_a_few_times_then_turned_away_at_the_door_until_a_place_is_free()
    {
        var addresses = new ClientAddresses(new RoomServiceOptions { MaxConnectionsPerAddress = 2, AddressRefusalsPerSecond = 0.001, AddressRefusalBurst = 2 });
        Assert.Equal(["in", "in", "refused", "refused", "door"], Enumerable.Range(0, 5).Select(_ => Say(addresses.Admit(Far))));
        addresses.Release(Far);
        Assert.Equal("in", Say(addresses.Admit(Far)));
    }

    [Fact]
    public void An_address_that_floods_the_door_is_let_go_at_the_socket_and_others_are_not()
    {
        var addresses = new ClientAddresses(new RoomServiceOptions
        {
            AddressConnectsPerSecond = 0.001, AddressConnectBurst = 1, AddressDoorAnswersPerSecond = 0.001, AddressDoorAnswerBurst = 2,
        });
        Assert.Equal(["in", "door", "door"], Enumerable.Range(0, 3).Select(_ => Say(addresses.Admit(Far))));
        Assert.True(addresses.IsFlooding(Far));
        Assert.False(addresses.IsFlooding(Other));
        Assert.False(addresses.IsFlooding(IPAddress.Loopback));
    }

    [Fact]
    public void Loopback_is_not_limited_per_address_unless_asked()
    {
        var addresses = new ClientAddresses(new RoomServiceOptions { MaxConnectionsPerAddress = 1, AddressConnectBurst = 1, AddressConnectsPerSecond = 0.001 });
        Assert.All(Enumerable.Range(0, 5).Select(_ => addresses.Admit(IPAddress.Loopback)), a => Assert.Null(a.Refusal));
    }
}
