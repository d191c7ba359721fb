using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>One positional argument of a named remote call.</summary>
[MessagePackFormatter(typeof(RpcArgFormatter))]
public readonly record struct RpcArg
{
    private RpcArg(RpcArgKind kind, int i, float x, float y, float z, string? s, string[]? a)
    {
        Kind = kind; Int = i; X = x; Y = y; Z = z; Str = s; Strings = a;
    }

    public RpcArgKind Kind { get; }
    public int Int { get; }
    public float X { get; }
    public float Y { get; }
    public float Z { get; }
    public string? Str { get; }
    public string[]? Strings { get; }

    public static RpcArg Of(int value) => new(RpcArgKind.Int, value, 0, 0, 0, null, null);
    public static RpcArg Of(bool value) => new(RpcArgKind.Bool, value ? 1 : 0, 0, 0, 0, null, null);
    public static RpcArg Of(string value) => new(RpcArgKind.String, 0, 0, 0, 0, value ?? "", null);
    public static RpcArg Of(float x, float y, float z) => new(RpcArgKind.Vector3, 0, x, y, z, null, null);
    public static RpcArg Of(string[] value) => new(RpcArgKind.StringArray, 0, 0, 0, 0, null, value ?? []);

    public bool Bool => Int != 0;
}
