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
    public void A_hello_and_an_entry_of_the_shape_before_resumes_read_as_no_resume()
    {
        // what a client that knows nothing of resuming sends, and what it was sent
        var hello = MessagePackSerializer.Serialize(new object[] { 0, new object[] { Protocol.ProtocolVersion.Current, "たろう" } });
        Assert.False(Assert.IsType<Hello>(RoomWire.DecodeClient(hello)).CanResume);
        var joined = Assert.IsType<RoomJoined>(RoomWire.DecodeServer(RoomWire.Encode(new RoomJoined { Seq = 3, ResumeToken = "t" })));
        Assert.Equal((3L, "t"), (joined.Seq, joined.ResumeToken));
        var away = Assert.IsType<PlayerAway>(RoomWire.DecodeServer(RoomWire.Encode(new PlayerAway { Seq = 4, UserId = "u", Away = true })));
        Assert.Equal((4L, "u", true), (away.Seq, away.UserId, away.Away));
    }

    [Fact]
    public void A_call_and_an_entry_of_the_shape_before_keeping_read_as_nothing_kept()
    {
        // a call as a client that knows nothing of keeping sends it, decoded the usual way
        var call = MessagePackSerializer.Serialize(new object[] { ClientMessage.SendRpcCode, new object[] { "AllClearRPC", 1, Array.Empty<object>() } });
        Assert.Equal(RpcKeep.None, Assert.IsType<SendRpc>(RoomWire.DecodeClient(call)).Keep);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(2);
        w.Write(3);
        w.WriteArrayHeader(3);
        w.Write(7L);
        w.WriteRaw(MessagePackSerializer.Serialize(new RoomSnapshot { Name = "へや" }, RoomWire.Options));
        w.Write("t");
        w.Flush();
        var joined = Assert.IsType<RoomJoined>(RoomWire.DecodeServer(buffer.WrittenMemory));
        Assert.Equal((7L, "へや", "t"), (joined.Seq, joined.Room.Name, joined.ResumeToken));
        Assert.Empty(joined.Kept);
    }

    [Fact]
    public void Trailing_bytes_after_an_operation_make_it_malformed()
    {
        var frame = RoomWire.Encode(new LeaveRoom()).Append((byte)0).ToArray();
        Assert.Throws<MessagePackSerializationException>(() => RoomWire.DecodeClient(frame));
    }

    [Theory]
    [InlineData("stroke", true)]
    [InlineData("no arguments", true)]
    [InlineData("wide integers", true)]
    [InlineData("vector of doubles", true)]
    [InlineData("string argument", true)]
    [InlineData("long string argument", true)]
    [InlineData("string under a wide header", true)]
    [InlineData("string array", true)]
    [InlineData("empty string array", true)]
    [InlineData("nil string", false)]
    [InlineData("string not UTF-8", false)]
    [InlineData("nil in a string array", false)]
    [InlineData("nil name", false)]
    [InlineData("name not UTF-8", false)]
    [InlineData("name too long", false)]
    [InlineData("unknown mode", false)]
    [InlineData("too many arguments", false)]
    [InlineData("short vector", false)]
    [InlineData("keep 0", true)]
    [InlineData("keep 1", true)]
    [InlineData("keep 2", true)]
    [InlineData("keep 3", false)]
    [InlineData("keep nil", false)]
    [InlineData("a fifth field", false)]
    [InlineData("trailing byte", false)]
    public void A_call_read_straight_from_its_frame_relays_exactly_what_the_decoded_call_would(string shape, bool straight)
    {
        var frame = CallFrame(shape);
        var args = new System.Buffers.ArrayBufferWriter<byte>();
        Assert.Equal(straight, RoomWire.TryReadCall(frame, args, out var name, out var mode, out var keep));
        if (!straight) return;
        var call = Assert.IsType<SendRpc>(RoomWire.DecodeClient(frame));
        Assert.Equal((call.Mode, call.Keep), (mode, keep));
        Assert.Equal(RoomWire.EncodeArgs(call.Args), args.WrittenSpan.ToArray());
        Assert.Equal(RoomWire.EncodeRpcEvent(5, "u", call.Name, RoomWire.EncodeArgs(call.Args)), RoomWire.EncodeRpcEvent(5, "u", name.Span, args.WrittenSpan));
    }

    /// <summary>A SendRpc frame written by hand, so shapes a serialiser would never make can be tried.</summary>
    private static byte[] CallFrame(string shape)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(2);
        w.Write(ClientMessage.SendRpcCode);
        w.WriteArrayHeader(shape.StartsWith("keep", StringComparison.Ordinal) ? 4 : shape == "a fifth field" ? 5 : 3);
        switch (shape)
        {
            case "nil name": w.WriteNil(); break;
            case "name not UTF-8": w.WriteString([0x53, 0xff, 0x6b]); break;
            case "name too long": w.Write(new string('a', RoomLimits.MaxRpcNameLength + 1)); break;
            default: w.Write("Stroke"); break;
        }
        w.Write(shape == "unknown mode" ? 2 : 1);
        var count = shape switch { "no arguments" => 0, "too many arguments" => RoomLimits.MaxRpcArgs + 1, _ => 3 };
        w.WriteArrayHeader(count);
        for (var i = 0; i < count; i++)
        {
            if (i == 0 && shape.Contains("string", StringComparison.Ordinal))
            {
                w.WriteArrayHeader(2);
                w.Write((byte)(shape.Contains("array", StringComparison.Ordinal) ? RpcArgKind.StringArray : RpcArgKind.String));
                switch (shape)
                {
                    case "string argument": w.Write("ねこ"); break;
                    case "long string argument": w.Write(new string('x', 48 * 1024)); break;
                    case "string under a wide header": w.WriteRaw([0xda, 0x00, 0x03, 0x61, 0x62, 0x63]); break;
                    case "nil string": w.WriteNil(); break;
                    case "string not UTF-8": w.WriteString([0x61, 0xc0, 0xaf]); break;
                    case "string array": w.WriteArrayHeader(3); w.Write("いぬ"); w.Write(""); w.Write("とり"); break;
                    case "empty string array": w.WriteArrayHeader(0); break;
                    default: w.WriteArrayHeader(2); w.Write("a"); w.WriteNil(); break;
                }
                continue;
            }
            if (i == 0 && shape == "short vector") { w.WriteArrayHeader(3); w.Write((byte)RpcArgKind.Vector3); w.Write(1f); w.Write(2f); continue; }
            if (i == 0 && shape == "vector of doubles") { w.WriteArrayHeader(4); w.Write((byte)RpcArgKind.Vector3); w.Write(0.1); w.Write(-2.5); w.Write(1e3); continue; }
            if (i == 0 && shape == "wide integers") { w.WriteArrayHeader(2); w.WriteUInt16((ushort)RpcArgKind.Int); w.WriteInt64(-3); continue; }
            switch (i % 3)
            {
                case 0: w.WriteArrayHeader(4); w.Write((byte)RpcArgKind.Vector3); w.Write(0.25f); w.Write(0.5f); w.Write(0f); break;
                case 1: w.WriteArrayHeader(2); w.Write((byte)RpcArgKind.Int); w.Write(123456); break;
                default: w.WriteArrayHeader(2); w.Write((byte)RpcArgKind.Bool); w.Write(true); break;
            }
        }
        if (shape == "keep nil") w.WriteNil();
        else if (shape.StartsWith("keep ", StringComparison.Ordinal)) w.Write(int.Parse(shape[5..], System.Globalization.CultureInfo.InvariantCulture));
        if (shape == "a fifth field") { w.Write(1); w.Write(0); }
        if (shape == "trailing byte") w.WriteNil();
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
