namespace KaiteAtete.Protocol;

/// <summary>Bumped whenever a wire contract changes incompatibly; client and server refuse each other on mismatch.</summary>
public static class ProtocolVersion
{
    public const int Current = 1;
}
