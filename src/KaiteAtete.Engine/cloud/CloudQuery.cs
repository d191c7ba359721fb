using System.Net.Http;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Platform.Cloud;

/// <summary>A query on one class: conditions joined by "and", an optional descending order and a limit. Replies arrive on the main loop.</summary>
public sealed class CloudQuery
{
    private readonly CloudClient client;
    private readonly CloudQueryRequest request = new();

    internal CloudQuery(CloudClient client, string className)
    {
        this.client = client;
        ClassName = className;
    }

    public string ClassName { get; }

    public CloudQuery WhereEqualTo(string field, string value) => Where(field, CloudCondition.EqualTo, JsonSerializer.SerializeToElement(value));

    public CloudQuery WhereEqualTo(string field, int value) => Where(field, CloudCondition.EqualTo, JsonSerializer.SerializeToElement(value));

    public CloudQuery WhereGreaterThan(string field, string value) => Where(field, CloudCondition.GreaterThan, JsonSerializer.SerializeToElement(value));

    public CloudQuery WhereGreaterThan(string field, int value) => Where(field, CloudCondition.GreaterThan, JsonSerializer.SerializeToElement(value));

    public CloudQuery OrderByDescending(string field)
    {
        request.OrderDescending = field;
        return this;
    }

    public CloudQuery Limit(int limit)
    {
        request.Limit = limit;
        return this;
    }

    private CloudQuery Where(string field, string op, JsonElement value)
    {
        request.Where.Add(new CloudCondition { Field = field, Op = op, Value = value });
        return this;
    }

    /// <summary>The matching records, in the backend's order; on failure the error and an empty list.</summary>
    public void FindAsync(Action<CloudException?, IReadOnlyList<CloudObject>> callback) =>
        client.Send<CloudFindReply>(HttpMethod.Post, CloudPaths.Find(ClassName), request, (error, reply) =>
            callback(error, reply is null ? [] : reply.Results.Select(r => CloudObject.FromServer(client, ClassName, r)).ToList()));

    /// <summary>The number of matching records; on failure the error and 0.</summary>
    public void CountAsync(Action<CloudException?, int> callback) =>
        client.Send<CloudCountReply>(HttpMethod.Post, CloudPaths.Count(ClassName), request, (error, reply) =>
            callback(error, reply is null ? 0 : (int)Math.Min(int.MaxValue, reply.Count)));
}
