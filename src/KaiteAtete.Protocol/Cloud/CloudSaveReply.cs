namespace KaiteAtete.Protocol.Cloud;

public sealed class CloudSaveReply
{
    public string ObjectId { get; set; } = "";

    /// <summary>Only when a "Player" is created: the secret that later acts for that player. Shown once, kept hashed by the server.</summary>
    public string? SessionToken { get; set; }
}
