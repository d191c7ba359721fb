using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>A room or player property value: a 32-bit integer, a string or a bool.</summary>
[MessagePackFormatter(typeof(PropValueFormatter))]
public readonly record struct PropValue
{
    public PropValue(int value) { Kind = PropKind.Int; Int = value; Str = null; }
    public PropValue(string value) { Kind = PropKind.String; Int = 0; Str = value ?? ""; }
    public PropValue(bool value) { Kind = PropKind.Bool; Int = value ? 1 : 0; Str = null; }

    public PropKind Kind { get; }
    public int Int { get; }
    public string? Str { get; }

    /// <summary>The value as the game reads it: int, string or bool.</summary>
    public object ToObject() => Kind switch
    {
        PropKind.Int => Int,
        PropKind.Bool => Int != 0,
        _ => Str ?? "",
    };

    /// <summary>Maps the game's property objects onto wire values; anything else is refused.</summary>
    public static bool TryFrom(object? value, out PropValue result)
    {
        switch (value)
        {
            case int i: result = new PropValue(i); return true;
            case string s: result = new PropValue(s); return true;
            case bool b: result = new PropValue(b); return true;
            default: result = default; return false;
        }
    }

    public override string ToString() => ToObject().ToString() ?? "";
}
