namespace KaiteAtete.Server.Backend;

/// <summary>One whitelisted field of a backend class and the column that stores it.</summary>
internal sealed record CloudField(string Name, string Column, bool IsInteger, int MaxLength = 0);
