using KaiteAtete.Core;
using Raylib_cs;
using PColor = KaiteAtete.Platform.Color;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// The window's icon, painted once at start: the accent disc with a white ring and a white pencil, the mark the game
/// puts on the writer's card, so that four copies on one desktop read as the game in the task bar.
/// </summary>
internal static class WindowIcon
{
    public const int SIZE = 64;

    /// <summary>The colour of one pixel (x, y from the top left) of an icon <paramref name="size"/> wide.</summary>
    public static PColor Pixel(int x, int y, int size)
    {
        // in a 100-unit box, sampled at the pixel's centre
        var u = (x + 0.5f) * 100f / size;
        var v = (y + 0.5f) * 100f / size;
        var r = MathF.Sqrt((u - 50) * (u - 50) + (v - 50) * (v - 50));
        if (r > 48) return PColor.clear;
        if (r > 42) return PColor.white;
        // the pencil: a thick stroke from upper right to lower left, its tip in ink
        var (ax, ay, bx, by) = (70f, 28f, 32f, 66f);
        var (dx, dy) = (bx - ax, by - ay);
        var t = Math.Clamp(((u - ax) * dx + (v - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        var dist = MathF.Sqrt(MathF.Pow(u - (ax + t * dx), 2) + MathF.Pow(v - (ay + t * dy), 2));
        var half = t > 0.8f ? 8 * (1 - t) / 0.2f : 8;
        if (dist <= half) return t > 0.9f ? Art.INK : PColor.white;
        return Art.ACCENT;
    }

    public static unsafe void Apply()
    {
        var image = Raylib.GenImageColor(SIZE, SIZE, new Color(0, 0, 0, 0));
        for (var y = 0; y < SIZE; y++)
            for (var x = 0; x < SIZE; x++)
            {
                var c = Pixel(x, y, SIZE);
                Raylib.ImageDrawPixel(&image, x, y, new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255)));
            }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
