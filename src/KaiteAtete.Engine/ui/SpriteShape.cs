namespace KaiteAtete.Platform.UI;

/// <summary>The procedural shapes the renderer knows how to draw crisply.</summary>
public enum SpriteShape
{
    /// <summary>A rectangle with rounded corners (radius 0 for square ones).</summary>
    RoundedRect,
    /// <summary>A circle or ellipse filling the rectangle.</summary>
    Circle,
    /// <summary>A rounded rectangle whose radius is half its height.</summary>
    Pill,
    /// <summary>A named icon drawn from shapes, filling the rectangle.</summary>
    Icon,
    /// <summary>A bitmap (a captured drawing, a painted canvas).</summary>
    Texture,
    /// <summary>Nothing visible (a group or hit area).</summary>
    None,
}
