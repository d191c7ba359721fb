using KaiteAtete.Protocol.Rooms;
using MessagePack;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class RoomWireTests
{
    [Fact]
    public void A_relayed_frame_built_around_encoded_arguments_decodes_as_the_call_with_every_argument_kind()
    {
        RpcArg[] args = [RpcArg.Of(-7), RpcArg.Of("ねこ"), RpcArg.Of(0.25f, -1.5f, 3f), RpcArg.Of(true), RpcArg.Of(["a", "", "お題"])];
        var frame = RoomWire.EncodeRpcEvent(42, "user1", "MoveGameScene", RoomWire.EncodeArgs(args));
        var e = Assert.IsType<RpcEvent>(RoomWire.DecodeServer(frame));
        Assert.Equal((42L, "user1", "MoveGameScene"), (e.Seq, e.SenderId, e.Name));
        Assert.Equal(args[..4], e.Args[..4]);
        Assert.Equal(["a", "", "お題"], e.Args[4].Strings!);
    }

    [Theory]
    [InlineData(new byte[] { 0xc1 })]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x92, 0xa1, 0x41, 0x90 })]
    public void A_frame_that_does_not_start_like_an_operation_has_no_code(byte[] frame)
    {
        Assert.Equal(-1, RoomWire.PeekCode(frame));
    }

    [Fact]
    public void A_property_value_keeps_its_type_across_the_wire()
    {
        var props = new Dictionary<string, PropValue> { ["a"] = new(5), ["b"] = new("x"), ["c"] = new(true) };
        var back = MessagePackSerializer.Deserialize<Dictionary<string, PropValue>>(MessagePackSerializer.Serialize(props, RoomWire.Options), RoomWire.Options);
        Assert.Equal(new object[] { 5, "x", true }, back.Values.Select(v => v.ToObject()));
    }

    [Fact]
    public void Trailing_bytes_after_an_operation_make_it_malformed()
    {
        var frame = RoomWire.Encode(new LeaveRoom()).Append((byte)0).ToArray();
        Assert.Throws<MessagePackSerializationException>(() => RoomWire.DecodeClient(frame));
    }
}
