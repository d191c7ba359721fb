namespace KaiteAtete.Protocol.Rooms;

/// <summary>Bounds the server enforces on every connection; the client stays inside them.</summary>
public static class RoomLimits
{
    /// <summary>Largest frame accepted from a client, in bytes.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>Messages a connection may send per second on average, and the burst it may save up.</summary>
    public const int MessagesPerSecond = 200;
    public const int MessageBurst = 400;

    /// <summary>Frames waiting for a slow client before it is disconnected.</summary>
    public const int OutboxFrames = 2048;

    public const int MaxPlayers = 16;
    public const int MaxNicknameLength = 20;
    public const int MaxRoomNameLength = 32;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxPropertyStringLength = 256;
    public const int MaxProperties = 32;
    public const int MaxRpcNameLength = 64;
    public const int MaxRpcArgs = 16;
    public const int MaxStringArrayLength = 256;

    /// <summary>
    /// What a player name, room name and room password may be made of: ASCII letters and digits, hiragana,
    /// katakana, CJK ideographs, the ASCII and ideographic space and the long vowel mark.
    /// </summary>
    public const string NamePattern = "^[0-9a-zA-Z\\p{IsHiragana}\\p{IsKatakana}\\p{IsCJKUnifiedIdeographs} 　ー]+$";
}
