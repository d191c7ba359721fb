namespace KaiteAtete.Core;

/// <summary>A soft drop shadow: the shape itself, moved down, blurred, in <see cref="Art.SHADOW"/> at low alpha.</summary>
public readonly record struct Shadow(float offsetY, float sigma, float alpha);
