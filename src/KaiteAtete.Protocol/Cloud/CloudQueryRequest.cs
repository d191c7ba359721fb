namespace KaiteAtete.Protocol.Cloud;

/// <summary>Body of a find or count: conditions joined by "and", one descending order, a limit.</summary>
public sealed class CloudQueryRequest
{
    public List<CloudCondition> Where { get; set; } = [];

    /// <summary>Field to sort by, descending; null keeps the order of creation.</summary>
    public string? OrderDescending { get; set; }

    /// <summary>Most records to return (1 to 100); null means 100. Ignored by count.</summary>
    public int? Limit { get; set; }
}
