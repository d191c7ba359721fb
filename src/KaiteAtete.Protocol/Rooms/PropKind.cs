namespace KaiteAtete.Protocol.Rooms;

public enum PropKind : byte
{
    Int = 0,
    String = 1,
    Bool = 2,
}
