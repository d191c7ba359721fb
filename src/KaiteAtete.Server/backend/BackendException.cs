namespace KaiteAtete.Server.Backend;

/// <summary>A refusal with its code as text; the message is safe to show to the client.</summary>
internal sealed class BackendException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;
}
