using System.Security.Cryptography;
using System.Text;

namespace KaiteAtete.Server.Backend;

/// <summary>Secrets handed to players and the ids of new records. Only a token's hash is ever stored.</summary>
internal static class SessionTokens
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // The token carries 256 random bits, so a plain SHA-256 is enough; a slow hash would only slow every save.
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool Matches(string token, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(token)), Encoding.ASCII.GetBytes(storedHash));

    public static string NewObjectId() => RandomNumberGenerator.GetString(IdAlphabet, 16);
}
