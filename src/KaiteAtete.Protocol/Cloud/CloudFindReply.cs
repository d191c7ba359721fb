using System.Text.Json;

namespace KaiteAtete.Protocol.Cloud;

/// <summary>Records of a find, each a map of field name to value ("objectId" where the class exposes it).</summary>
public sealed class CloudFindReply
{
    public List<Dictionary<string, JsonElement>> Results { get; set; } = [];
}
