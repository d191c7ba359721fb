namespace KaiteAtete.Platform.UI;

/// <summary>
/// A picture described, not stored: the game's art is procedural, so a sprite says what to draw
/// (shape, fill, border, shadow, icon or texture) and the host's renderer draws it at any size.
/// Sprites are shared values; change a copy (<c>with</c>), not a shared one.
/// </summary>
public sealed record Sprite
{
    public string name { get; init; } = "";

    public SpriteShape shape { get; init; } = SpriteShape.RoundedRect;

    public Color fill { get; init; } = Color.white;

    /// <summary>Corner radius in local units (RoundedRect).</summary>
    public float radius { get; init; }

    public Color border { get; init; } = Color.clear;

    public float borderWidth { get; init; }

    /// <summary>Draw the border dashed (empty slots).</summary>
    public bool dashed { get; init; }

    /// <summary>Shadow level 0 (none) to 3, as the design's elevation scale.</summary>
    public int shadow { get; init; }

    /// <summary>Shift of the body downwards in local units (a pushed button sinks).</summary>
    public float sink { get; init; }

    /// <summary>Icon name for <see cref="SpriteShape.Icon"/>.</summary>
    public string icon { get; init; } = "";

    /// <summary>A bitmap for <see cref="SpriteShape.Texture"/>.</summary>
    public Texture2D? texture { get; init; }

    /// <summary>A second colour (icon accents, bottom of a gradient).</summary>
    public Color accent { get; init; } = Color.clear;

    public static Sprite Panel(Color fill, float radius, int shadow = 0) => new() { fill = fill, radius = radius, shadow = shadow };

    public static Sprite Disc(Color fill) => new() { shape = SpriteShape.Circle, fill = fill };

    public static Sprite Icon(string icon, Color colour) => new() { shape = SpriteShape.Icon, icon = icon, fill = colour, name = icon };

    public static Sprite FromTexture(Texture2D texture) => new() { shape = SpriteShape.Texture, texture = texture, name = texture.name };
}
