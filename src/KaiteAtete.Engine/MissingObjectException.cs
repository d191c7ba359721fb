namespace KaiteAtete.Platform;

/// <summary>A scene, object, child or component that the code expects is not there: a programming error, reported loudly.</summary>
public sealed class MissingObjectException(string message) : Exception(message);
