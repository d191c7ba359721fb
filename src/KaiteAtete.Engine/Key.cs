namespace KaiteAtete.Platform;

/// <summary>The keys that game code and text fields react to.</summary>
public enum Key
{
    None,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    Escape,
    /// <summary>Ctrl+A.</summary>
    SelectAll,
    /// <summary>Ctrl+C.</summary>
    Copy,
    /// <summary>Ctrl+V.</summary>
    Paste,
    /// <summary>Ctrl+X.</summary>
    Cut,
    /// <summary>Switches romaji-to-kana typing in the focused field (F2 on the desktop).</summary>
    ToggleKana,
}
