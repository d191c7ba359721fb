namespace KaiteAtete.Protocol.Cloud;

public sealed class CloudErrorReply
{
    public string Code { get; set; } = "";

    public string Message { get; set; } = "";
}
