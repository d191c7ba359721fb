namespace KaiteAtete.Server.Backend;

/// <summary>A refusal with its code as text; the message is safe to show to the client.</summary>
internal sealed class BackendException(int status, string code, string message, bool logged = false) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    /// <summary>Worth one line in the server log (a doctored client, bad bytes); ordinary refusals are not logged.</summary>
    public bool Logged { get; } = logged;
}
