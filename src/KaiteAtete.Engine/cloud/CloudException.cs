namespace KaiteAtete.Platform.Cloud;

/// <summary>A failed backend request; <see cref="ErrorCode"/> is the backend's code as text, such as "E404001".</summary>
public sealed class CloudException(string errorCode, string message) : Exception(message)
{
    public string ErrorCode { get; } = errorCode;

    public override string ToString() => $"{ErrorCode}: {Message}";
}
