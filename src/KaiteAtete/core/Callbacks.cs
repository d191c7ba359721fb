namespace KaiteAtete.Core;

/// <summary>The shared do-nothing action that every callback starts as, until its owner replaces it.</summary>
public static class Callbacks
{
    public static readonly Action Nothing = static () => { };
}
