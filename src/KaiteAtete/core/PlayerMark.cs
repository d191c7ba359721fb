namespace KaiteAtete.Core;

/// <summary>The shape each player colour carries on its badge, so that colour is never the only cue.</summary>
public enum PlayerMark
{
    Circle,
    Triangle,
    Square,
    Star,
}
