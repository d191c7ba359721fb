namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>The conformance suite against one server with one silo.</summary>
public sealed class RoomServiceTests(RoomServerFixture server) : RoomConformance<RoomServerFixture>(server), IClassFixture<RoomServerFixture>;
