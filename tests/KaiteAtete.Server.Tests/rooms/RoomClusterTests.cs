namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>The conformance suite against two silos in one cluster: the first player on one, the second on the other.</summary>
public sealed class RoomClusterTests(RoomClusterFixture server) : RoomConformance<RoomClusterFixture>(server), IClassFixture<RoomClusterFixture>;
