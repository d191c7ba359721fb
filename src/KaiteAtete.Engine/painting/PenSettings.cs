namespace KaiteAtete.Platform.Painting;

/// <summary>
/// How one dab of a pen looks. A value: the game sets it with the scene and passes it unchanged to every
/// <see cref="PaintableSurface.Paint"/>.
/// </summary>
public sealed record PenSettings
{
    public PenShape shape { get; init; } = PenShape.Round;

    /// <summary>Diameter of a dab in world units (reference pixels).</summary>
    public float size { get; init; } = 13f;

    /// <summary>The ink; its alpha scales every dab.</summary>
    public Color color { get; init; } = Color.black;

    /// <summary>1 gives a crisp edge (still anti-aliased over one texel), 0 fades from the centre outwards.</summary>
    public float hardness { get; init; } = 0.8f;
}
