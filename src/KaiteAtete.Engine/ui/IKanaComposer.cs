namespace KaiteAtete.Platform.UI;

/// <summary>Turns typed latin letters into kana as they arrive (romaji typing for players without an input method).</summary>
public interface IKanaComposer
{
    /// <summary>Feeds one typed character; returns the text that is now final (may be empty).</summary>
    string Feed(char c);

    /// <summary>Letters typed but not yet turned into kana ("k" while "ka" is being typed).</summary>
    string Pending { get; }

    /// <summary>Ends composition: what is pending becomes final as well as it can ("n" becomes "ん").</summary>
    string Flush();

    /// <summary>Drops the last pending letter (Backspace while composing); false when nothing is pending.</summary>
    bool Backspace();

    void Clear();
}
