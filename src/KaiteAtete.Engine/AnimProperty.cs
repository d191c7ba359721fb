namespace KaiteAtete.Platform;

/// <summary>What a clip curve drives; all act on the object's animated extras, never its layout.</summary>
public enum AnimProperty
{
    Scale,
    Alpha,
    OffsetX,
    OffsetY,
}
