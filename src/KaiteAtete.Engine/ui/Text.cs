namespace KaiteAtete.Platform.UI;

/// <summary>A text drawn in the object's rectangle. "\n" breaks lines; long lines wrap at the rectangle's width.</summary>
public sealed class Text : Component
{
    public string text = "";

    /// <summary>Size in reference pixels: the em, as a font size means in type (a kana is about one em wide).</summary>
    public float fontSize = 36;

    public Color color = Color.black;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.25f;

    /// <summary>Shown or hidden; the object stays active.</summary>
    public bool enabled = true;

    /// <summary>Wrap lines longer than the rectangle.</summary>
    public bool wrap = true;

    /// <summary>
    /// For a line that does not wrap (a name, a player's text): when wider than the rectangle it shrinks down to
    /// this size, then is cut with "…". 0 leaves it as it is.
    /// </summary>
    public float minFontSize;

    /// <summary>The size and the width (reference pixels) the text was last drawn at; 0 before it is drawn or where nothing draws.</summary>
    public float drawnSize, drawnWidth;

    /// <summary>An outline (the turn title's digits); width 0 for none.</summary>
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    /// <summary>A drop shadow offset in local units (zero for none) and its colour.</summary>
    public Vector2 shadowOffset;
    public Color shadowColor = Color.clear;

    /// <summary>A tilt about the rectangle's centre in degrees, clockwise on screen as the design measures it (the logo).</summary>
    public float rotation;
}
