namespace KaiteAtete.Protocol.Cloud;

/// <summary>Addresses and headers of the backend REST API.</summary>
public static class CloudPaths
{
    public const string Prefix = "/api/classes";

    /// <summary>Carries the secret that creating a "Player" returned; sent on every request that acts for that player.</summary>
    public const string SessionTokenHeader = "X-Kaite-Session-Token";

    /// <summary>Largest request body the server reads; anything longer is refused unread.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Most records one find returns.</summary>
    public const int MaxLimit = 100;

    public static string Find(string className) => $"{Prefix}/{Uri.EscapeDataString(className)}/find";

    public static string Count(string className) => $"{Prefix}/{Uri.EscapeDataString(className)}/count";

    public static string Create(string className) => $"{Prefix}/{Uri.EscapeDataString(className)}";

    public static string Update(string className, string objectId) => $"{Prefix}/{Uri.EscapeDataString(className)}/{Uri.EscapeDataString(objectId)}";
}
