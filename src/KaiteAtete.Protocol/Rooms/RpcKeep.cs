/*
 * Says whether the room keeps a call; an absent value reads as None.
 */
namespace KaiteAtete.Protocol.Rooms;

public enum RpcKeep : byte { None = 0, Keep = 1, ClearAndKeep = 2 }
