namespace KaiteAtete.Platform.UI;

/// <summary>Shows a sprite over the object's rectangle, multiplied by a tint. Hiding it stops the drawing only.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;

    /// <summary>Tint multiplied into the sprite (white leaves it as drawn).</summary>
    public Color color = Color.white;

    /// <summary>Shown or hidden; the object and its collider stay active either way.</summary>
    public bool enabled = true;
}
