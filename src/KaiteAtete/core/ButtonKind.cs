namespace KaiteAtete.Core;

/// <summary>The three button bodies of the design.</summary>
public enum ButtonKind
{
    Primary,
    Secondary,
    Danger,
}
