/*
 * Carries a single 64-bit count, which stays 0 until set.
 */
namespace KaiteAtete.Protocol.Cloud;

public sealed class CloudCountReply
{
    public long Count { get; set; }
}
