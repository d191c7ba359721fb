namespace KaiteAtete.Platform.Services;

/// <summary>Reads a rectangle of what was drawn this frame (call at the end of the frame).</summary>
public interface IScreenCapture
{
    /// <summary>Screen pixels, origin bottom-left; null when the screen cannot be read.</summary>
    Texture2D? ReadScreen(int x, int y, int width, int height);
}
