/*
 * Stores a colour as four floats and converts it from a packed integer and to hex text; only ToHex
 * clamps, so arithmetic may leave 0 to 1.
 */
using System.Globalization;

namespace KaiteAtete.Platform;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>
    /// Red is the highest byte, alpha the lowest: 0xFF800040 gives r 1, g 128/255, b 0, a 64/255.
    /// </summary>
    public static Color FromRgba(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}");

    /// <summary>
    /// Clamping keeps each channel to two hex digits; 0.5 becomes 127.5, rounds to 128 and prints
    /// as 80.
    /// </summary>
    private static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
