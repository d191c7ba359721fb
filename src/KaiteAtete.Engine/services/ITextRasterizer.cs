namespace KaiteAtete.Platform.Services;

/// <summary>Draws one line of text in the game's face into a bitmap, for pictures the game writes to disk.</summary>
public interface ITextRasterizer
{
    /// <summary>
    /// The line as a coverage mask (white, alpha = ink) whose height is <paramref name="pixelSize"/>;
    /// null when there is nothing to draw.
    /// </summary>
    Texture2D? Render(string text, int pixelSize);
}
