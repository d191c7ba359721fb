namespace KaiteAtete.Server.Backend;

/// <summary>What the operators see of one player.</summary>
internal sealed record PlayerRecord(string ObjectId, string Name, long MonthPoint, long TotalPoint, long UpdateMonth, long CreatedAt, long UpdatedAt, long ReportsAgainst, long ReportsBy, long? Suspension);
