namespace KaiteAtete.Protocol.Rooms;

public enum RpcArgKind : byte
{
    Int = 0,
    String = 1,
    Vector3 = 2,
    Bool = 3,
    StringArray = 4,
}
