namespace KaiteAtete.Server.Backend;

/// <summary>A checked condition: a whitelisted field, equality or greater-than, and a value of the field's type (long or string).</summary>
internal sealed record QueryCondition(CloudField Field, bool GreaterThan, object Value);
