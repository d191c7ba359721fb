using System.Text.Json;

namespace KaiteAtete.Protocol.Cloud;

/// <summary>Fields to write: all of a new record, or only those that change on an update.</summary>
public sealed class CloudSaveRequest
{
    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}
