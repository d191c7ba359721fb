using KaiteAtete.Platform;
using Raylib_cs;

namespace KaiteAtete.Desktop.Keyboard;

/// <summary>Which raylib key, with Ctrl held or not, means which key of the game. Typed characters travel separately.</summary>
public static class KeyboardMap
{
    /// <summary>The keys polled every frame (pressed and auto-repeated).</summary>
    public static readonly IReadOnlyList<KeyboardKey> Watched =
    [
        KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Home, KeyboardKey.End, KeyboardKey.Tab, KeyboardKey.Escape, KeyboardKey.F2,
        KeyboardKey.A, KeyboardKey.C, KeyboardKey.V, KeyboardKey.X, KeyboardKey.Insert,
    ];

    /// <summary>The game key for a press, or <see cref="Key.None"/> when the press is plain typing (or nothing).</summary>
    public static Key Map(KeyboardKey key, bool ctrl, bool shift)
    {
        if (ctrl)
        {
            return key switch
            {
                KeyboardKey.A => Key.SelectAll,
                KeyboardKey.C or KeyboardKey.Insert => Key.Copy,
                KeyboardKey.V => Key.Paste,
                KeyboardKey.X => Key.Cut,
                _ => MapPlain(key),
            };
        }
        if (shift && key == KeyboardKey.Insert) return Key.Paste;
        if (shift && key == KeyboardKey.Delete) return Key.Cut;
        return MapPlain(key);
    }

    private static Key MapPlain(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F2 => Key.ToggleKana,
        _ => Key.None,
    };

    /// <summary>
    /// The keys to hand to the game this frame. A field reads keys before text, and Enter ends its editing, so the
    /// last letters typed in the same frame as Enter would be lost: then Enter waits for the next frame
    /// (<paramref name="heldEnter"/> carries it, with its shift state).
    /// </summary>
    public static IReadOnlyList<(Key key, bool shift)> Order(IReadOnlyList<(Key key, bool shift)> pressed, bool typedThisFrame, ref bool? heldEnter)
    {
        var now = new List<(Key key, bool shift)>(pressed.Count + 1);
        if (heldEnter is { } held) now.Add((Key.Enter, held));
        heldEnter = null;
        foreach (var p in pressed)
        {
            if (p.key == Key.Enter && typedThisFrame) heldEnter = p.shift;
            else now.Add(p);
        }
        return now;
    }

    /// <summary>Keys that repeat while held (editing and moving), unlike Enter or the shortcuts.</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;
}
