/*
 * Types into a kana input field on a headless host and checks both what it shows and what it hands
 * over when the edit ends. The constructor loads a one-field scene, focuses the field and steps a
 * frame, so each test can type at once. `ended` collects the text passed to `onEndEdit`.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Platform.Text;

/// <summary>Romaji typing through a real input field on the headless host.</summary>
[Collection(EngineCollection.Name)]
public sealed class RomajiFieldTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly InputField field;
    private readonly List<string> ended = [];

    public RomajiFieldTests()
    {
        SceneManager.Register("text-field", () =>
        {
            var go = Prefabs.Node("AnswerField", null, new FrameRect(164, 1456, 776, 1568));
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<KaiteAtete.Platform.UI.Text>();
            go.AddComponent(new InputField { kanaInput = true });
        });
        host.LoadScene("text-field");
        field = host.Get<InputField>("AnswerField");
        field.onEndEdit = ended.Add;
        field.ActivateInputField();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_field_shows_pending_letters_after_the_kana_while_typing()
    {
        host.TypeKeys("nek");
        Assert.Equal("ねk", field.displayText);
        Assert.Equal("ね", field.text);
        host.TypeKeys("o");
        Assert.Equal("ねこ", field.displayText);
        host.Submit();
        Assert.Equal(["ねこ"], ended);
    }

    /// <summary>
    /// The n stays a letter while a following vowel could still make it な or に; submitting settles
    /// it as ん.
    /// </summary>
    [Fact]
    public void Ending_the_edit_turns_a_pending_n_into_n_kana()
    {
        host.TypeKeys("hon");
        Assert.Equal("ほn", field.displayText);
        host.Submit();
        Assert.Equal(["ほん"], ended);
    }

    [Fact]
    public void Backspace_takes_back_a_pending_letter_before_a_kana()
    {
        // The k settles the n before it, so one backspace removes the k and leaves りん. Later
        // nothing is pending, and the same key takes the whole ご.
        host.TypeKeys("rink");
        Assert.Equal("りんk", field.displayText);
        host.PressKey(Key.Backspace);
        Assert.Equal("りん", field.displayText);
        host.TypeKeys("go");
        Assert.Equal("りんご", field.text);
        host.PressKey(Key.Backspace);
        host.Submit();
        Assert.Equal(["りん"], ended);
    }

    [Fact]
    public void Text_from_an_input_method_arrives_unchanged()
    {
        // `Type` delivers finished text, unlike `TypeKeys`, so katakana must not be turned into
        // hiragana.
        host.Type("カタカナ");
        host.Submit();
        Assert.Equal(["カタカナ"], ended);
    }
}
