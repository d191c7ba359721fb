namespace KaiteAtete.Server.Backend;

/// <summary>What a backend class stores, and which of its fields clients may filter, sort and read.</summary>
internal sealed class CloudClassSchema
{
    public CloudClassSchema(string name, string table, IReadOnlyList<CloudField> fields, IReadOnlyList<string> visible, IReadOnlyList<string> orderable, bool exposesObjectId)
    {
        Name = name;
        Table = table;
        Fields = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        Visible = visible.Select(v => Fields[v]).ToArray();
        Orderable = orderable.ToHashSet(StringComparer.Ordinal);
        ExposesObjectId = exposesObjectId;
    }

    public string Name { get; }

    public string Table { get; }

    public IReadOnlyDictionary<string, CloudField> Fields { get; }

    /// <summary>Fields a find returns, in this order.</summary>
    public IReadOnlyList<CloudField> Visible { get; }

    public IReadOnlySet<string> Orderable { get; }

    public bool ExposesObjectId { get; }
}
