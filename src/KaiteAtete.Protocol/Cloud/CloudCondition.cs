using System.Text.Json;

namespace KaiteAtete.Protocol.Cloud;

/// <summary>One condition of a query: a field compared with a string or integer value.</summary>
public sealed class CloudCondition
{
    public const string EqualTo = "eq";
    public const string GreaterThan = "gt";

    public string Field { get; set; } = "";

    public string Op { get; set; } = EqualTo;

    public JsonElement Value { get; set; }
}
