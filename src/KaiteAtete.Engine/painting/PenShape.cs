namespace KaiteAtete.Platform.Painting;

/// <summary>The outline of a pen dab.</summary>
public enum PenShape
{
    Round,
    Square,
}
