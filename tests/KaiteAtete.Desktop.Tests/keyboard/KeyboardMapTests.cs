using KaiteAtete.Desktop.Keyboard;
using KaiteAtete.Platform;
using Raylib_cs;

namespace KaiteAtete.Desktop.Tests.Keyboard;

public sealed class KeyboardMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, false, false, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, false, false, Key.Enter)]
    [InlineData(KeyboardKey.Backspace, false, false, Key.Backspace)]
    [InlineData(KeyboardKey.Delete, false, false, Key.Delete)]
    [InlineData(KeyboardKey.Left, false, true, Key.Left)]
    [InlineData(KeyboardKey.Escape, false, false, Key.Escape)]
    [InlineData(KeyboardKey.F2, false, false, Key.ToggleKana)]
    [InlineData(KeyboardKey.V, true, false, Key.Paste)]
    [InlineData(KeyboardKey.Insert, false, true, Key.Paste)]
    [InlineData(KeyboardKey.C, true, false, Key.Copy)]
    [InlineData(KeyboardKey.X, true, false, Key.Cut)]
    [InlineData(KeyboardKey.A, true, false, Key.SelectAll)]
    [InlineData(KeyboardKey.Enter, true, false, Key.Enter)]
    public void Keys_map_to_the_game_keys(KeyboardKey key, bool ctrl, bool shift, Key expected) =>
        Assert.Equal(expected, KeyboardMap.Map(key, ctrl, shift));

    [Theory]
    [InlineData(KeyboardKey.V)]
    [InlineData(KeyboardKey.A)]
    [InlineData(KeyboardKey.C)]
    public void Plain_letters_are_typing_not_keys(KeyboardKey key) =>
        Assert.Equal(Key.None, KeyboardMap.Map(key, ctrl: false, shift: false));

    [Fact]
    public void Every_mapped_key_is_watched()
    {
        foreach (var k in Enum.GetValues<KeyboardKey>())
            if (KeyboardMap.Map(k, false, false) != Key.None || KeyboardMap.Map(k, true, false) != Key.None)
                Assert.Contains(k, KeyboardMap.Watched);
    }

    [Fact]
    public void Editing_keys_repeat_and_enter_does_not()
    {
        Assert.True(KeyboardMap.Repeats(Key.Backspace));
        Assert.True(KeyboardMap.Repeats(Key.Left));
        Assert.False(KeyboardMap.Repeats(Key.Enter));
        Assert.False(KeyboardMap.Repeats(Key.Paste));
    }

    [Fact]
    public void Enter_pressed_with_letters_in_the_same_frame_waits_a_frame_so_the_letters_land_first()
    {
        bool? held = null;
        Assert.Equal([(Key.Backspace, false)], KeyboardMap.Order([(Key.Enter, true), (Key.Backspace, false)], typedThisFrame: true, ref held));
        Assert.Equal(true, held);
        Assert.Equal([(Key.Enter, true)], KeyboardMap.Order([], typedThisFrame: false, ref held));
        Assert.Null(held);
    }

    [Fact]
    public void Enter_alone_goes_at_once()
    {
        bool? held = null;
        Assert.Equal([(Key.Enter, false)], KeyboardMap.Order([(Key.Enter, false)], typedThisFrame: false, ref held));
        Assert.Null(held);
    }
}
