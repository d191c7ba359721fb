/*
 * Types into a real InputField in a one-field scene and checks the text it keeps, its counter and
 * its hint for refused characters. The constructor registers and loads the scene, activates the
 * field and runs one frame, so each test starts with a field ready for input. host.Type hands over
 * a whole string, while TypeKeys and PressKey go key by key. What the fonts can draw is decided by
 * the static InputField.CanDraw, which Dispose sets back to null.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Platform.Text;

/// <summary>A field's limit counts what a player sees as one character, and the field refuses what the fonts cannot draw.</summary>
[Collection(EngineCollection.Name)]
public sealed class FieldLimitTests : IDisposable
{
    /// <summary>
    /// Four emoji held together by three zero-width joiners: seven code points and eleven UTF-16
    /// chars, but one character to the reader.
    /// </summary>
    private const string Family = "👨‍👩‍👧‍👦";
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly InputField field;
    private readonly List<string> refused = [];

    public FieldLimitTests()
    {
        SceneManager.Register("limit-field", () =>
        {
            var go = Prefabs.Node("NameField", null, new FrameRect(164, 900, 916, 1012));
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<KaiteAtete.Platform.UI.Text>();
            go.AddComponent(new InputField { characterLimit = 10 });
        });
        host.LoadScene("limit-field");
        field = host.Get<InputField>("NameField");
        field.onRefused = refused.Add;
        field.ActivateInputField();
        host.Step();
    }

    public void Dispose()
    {
        InputField.CanDraw = null;
        host.Dispose();
    }

    private string Count => host.Get<KaiteAtete.Platform.UI.Text>("FieldCount").text;

    /// <summary>
    /// In the fourth row nine kana leave room for one more, so the first family goes in whole and
    /// the second is dropped. In the last row each character is a kana plus a combining mark, so
    /// ten of them make twenty chars.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきくけこさしすせそたちつてと", "あいうえおかきくけこ")]    // twenty cut to ten characters
    [InlineData("𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷", "𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷")]               // pairs count once each
    [InlineData("はるかはるかはる" + Family + "か", "はるかはるかはる" + Family + "か")] // a joined emoji is one character
    [InlineData("はるかはるかはるか" + Family + Family, "はるかはるかはるか" + Family)] // and goes in whole, never cut inside
    [InlineData("か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099", "か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099か\u3099")]
    public void The_limit_counts_text_elements_and_never_splits_one(string typed, string kept)
    {
        host.Type(typed);
        Assert.Equal(kept, field.text);
        Assert.Equal("10/10", Count);
    }

    [Fact]
    public void Typed_one_key_at_a_time_a_pair_arrives_whole_and_backspace_takes_a_whole_character()
    {
        host.TypeKeys("はるか" + Family);
        Assert.Equal("はるか" + Family, field.text);
        Assert.Equal("4/10", Count);
        // One key press has to remove all eleven chars of the family; removing less would leave
        // half a pair or loose joiners behind.
        host.PressKey(Key.Backspace);
        Assert.Equal("はるか", field.text);
        host.TypeKeys("𠮷");
        // Left steps over the whole pair and Delete then removes both its halves, which brings the
        // text back to three characters.
        host.PressKey(Key.Left);
        host.PressKey(Key.Delete);
        Assert.Equal("はるか", field.text);
        Assert.Equal("3/10", Count);
        host.Submit();
        Assert.False(host.IsShown("FieldCount"));
    }

    [Theory]
    [InlineData("はるか😀", "はるか", "😀")]
    [InlineData("😀😀😀", "", "😀😀😀")]
    [InlineData("ね" + Family + "こ", "ねこ", Family)]
    public void Characters_the_fonts_cannot_draw_are_refused_with_a_hint(string typed, string kept, string refusedText)
    {
        // Kana lie below this bound and the emoji used here above it. The joiners lie below it
        // too, so the third row shows that a joined emoji is judged as a whole and leaves no
        // joiners in the text.
        InputField.CanDraw = cp => cp < 0x1F000;
        host.Type(typed);
        Assert.Equal(kept, field.text);
        // One input gives one callback with all the refused text in it, even for three emoji in a
        // row.
        Assert.Equal([refusedText], refused);
        Assert.True(host.IsShown("FieldRefusedHint"));
        Assert.Equal(InputField.REFUSED_HINT, host.TextOf("FieldRefusedHint"));
        host.StepSeconds(InputField.REFUSED_SECONDS + 0.2f);
        Assert.False(host.IsShown("FieldRefusedHint"));
    }
}
