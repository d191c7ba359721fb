/*
 * Names the error codes that server and client compare as plain strings. In the server's codes the
 * three digits after the E are the HTTP status and the last three tell apart errors sharing it, so
 * E404002 is the second kind of 404. The client's own codes use 000, which is no HTTP status, so
 * the two groups cannot collide.
 */
namespace KaiteAtete.Protocol.Cloud;

/// <summary>Error codes as text, the same on the wire and in the client's errors.</summary>
public static class CloudErrorCodes
{
    /// <summary>
    /// Constants are copied into the assemblies that use them, so a changed value takes effect only
    /// once those are rebuilt too.
    /// </summary>
    public const string MalformedJson = "E400001";
    public const string UnknownField = "E400002";
    public const string WrongType = "E400003";
    public const string LimitOutOfRange = "E400004";
    public const string ValueTooLong = "E400005";
    public const string MissingField = "E400006";
    public const string BadCondition = "E400007";
    public const string BadText = "E400008";
    public const string NegativePoint = "E400009";
    public const string NameNotAllowed = "E400010";
    public const string MissingToken = "E401001";
    public const string WrongToken = "E401002";
    public const string NotAllowed = "E403001";
    public const string ForgedReporter = "E403002";
    public const string PointRiseTooLarge = "E403003";
    public const string NotFound = "E404001";
    public const string UnknownClass = "E404002";
    public const string UnknownRoute = "E404003";
    public const string WrongMethod = "E405001";
    public const string RequestTimeout = "E408001";
    public const string BodyTooLarge = "E413001";
    public const string WrongContentType = "E415001";
    public const string Internal = "E500001";
    public const string TooManyRequests = "E429001";
    public const string DatabaseUnavailable = "E503001";

    // Raised by the client itself, never sent by the server.
    public const string NetworkError = "E000001";
    public const string BadReply = "E000002";
}
