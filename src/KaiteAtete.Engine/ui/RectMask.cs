namespace KaiteAtete.Platform.UI;

/// <summary>Clips drawing and hit tests of everything below the object to its rectangle (scroll views).</summary>
public sealed class RectMask : Component
{
    public bool enabled = true;
}
