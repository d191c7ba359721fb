using System.Text.Json;

namespace KaiteAtete.Protocol.Cloud;

/// <summary>The JSON settings both ends use, so that names and strictness agree.</summary>
public static class CloudJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        // A null where a list or text belongs is refused as malformed rather than read as missing.
        RespectNullableAnnotations = true,
        MaxDepth = 16,
    };
}
