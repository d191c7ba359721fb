using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Platform.Cloud;

/// <summary>
/// One record of a class. Fields are set by name; saving creates the record when it has no object id
/// (and then exposes the new id) or, with an id, updates only the fields that were set.
/// </summary>
public sealed class CloudObject
{
    private readonly CloudClient client;
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> changed = new(StringComparer.Ordinal);

    internal CloudObject(CloudClient client, string className)
    {
        this.client = client;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Set by the backend when the record is created; set it to address an existing record.</summary>
    public string? ObjectId { get; set; }

    /// <summary>After a "Player" was created: the secret that acts for that player from now on.</summary>
    public string? SessionToken { get; private set; }

    internal static CloudObject FromServer(CloudClient client, string className, Dictionary<string, JsonElement> fields)
    {
        var o = new CloudObject(client, className);
        foreach (var (k, v) in fields)
        {
            if (k == "objectId" && v.ValueKind == JsonValueKind.String) o.ObjectId = v.GetString();
            else o.values[k] = v;
        }
        return o;
    }

    public void Put(string field, string value) => Set(field, JsonSerializer.SerializeToElement(value));

    public void Put(string field, int value) => Set(field, JsonSerializer.SerializeToElement(value));

    private void Set(string field, JsonElement value)
    {
        values[field] = value;
        changed[field] = value;
    }

    public bool Has(string field) => values.ContainsKey(field);

    /// <summary>The field's value in its text form (numbers as decimal digits); "" when absent.</summary>
    public string GetText(string field) =>
        !values.TryGetValue(field, out var v) ? "" : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };

    /// <summary>The field read as a 32-bit integer through its text form; 0 when absent or not a number.</summary>
    public int GetInt(string field) => int.TryParse(GetText(field), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void SaveAsync(Action<CloudException?> callback)
    {
        var body = new CloudSaveRequest { Fields = new Dictionary<string, JsonElement>(changed, StringComparer.Ordinal) };
        var creating = string.IsNullOrEmpty(ObjectId);
        var path = creating ? CloudPaths.Create(ClassName) : CloudPaths.Update(ClassName, ObjectId!);
        client.Send<CloudSaveReply>(creating ? HttpMethod.Post : HttpMethod.Put, path, body, (error, reply) =>
        {
            if (error is null && reply is not null)
            {
                changed.Clear();
                if (creating)
                {
                    ObjectId = reply.ObjectId;
                    SessionToken = reply.SessionToken;
                }
            }
            callback(error);
        });
    }
}
