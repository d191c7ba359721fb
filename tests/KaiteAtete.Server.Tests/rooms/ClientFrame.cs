using System.Buffers.Binary;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// WebSocket frames as a client writes them by hand (masked, as the standard wants from clients), for
/// clients that send what no library would. Shared with the abuse benchmark's attacker.
/// </summary>
internal static class ClientFrame
{
    public const int Continuation = 0, Binary = 2, Close = 8, Ping = 9, Pong = 10;

    public static byte[] Of(int opcode, bool fin, ReadOnlySpan<byte> payload)
    {
        var ext = payload.Length < 126 ? 0 : payload.Length <= ushort.MaxValue ? 2 : 8;
        var f = new byte[2 + ext + 4 + payload.Length];
        f[0] = (byte)((fin ? 0x80 : 0) | opcode);
        f[1] = (byte)(0x80 | (ext == 0 ? payload.Length : ext == 2 ? 126 : 127));
        if (ext == 2) BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(2), (ushort)payload.Length);
        if (ext == 8) BinaryPrimitives.WriteUInt64BigEndian(f.AsSpan(2), (ulong)payload.Length);
        var mask = f.AsSpan(2 + ext, 4);
        Random.Shared.NextBytes(mask);
        for (var i = 0; i < payload.Length; i++) f[6 + ext + i] = (byte)(payload[i] ^ mask[i % 4]);
        return f;
    }
}
