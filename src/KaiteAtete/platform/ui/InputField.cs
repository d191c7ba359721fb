namespace KaiteAtete.Platform.UI;

/// <summary>
/// A one-line (or multi-line) text field. Tapping it focuses it; Enter or a tap elsewhere ends editing and fires
/// <see cref="onEndEdit"/>. Text committed by the system's input method arrives unchanged; with <see cref="kanaInput"/>
/// on, typed latin letters become hiragana through the kana composer (romaji typing).
/// </summary>
public sealed class InputField : Behaviour
{
    private static InputField? focused;
    private string value = "";

    /// <summary>The text shown in the field (child "Text" by convention); set by the layout.</summary>
    public Text? textComponent;

    /// <summary>Shown while the field is empty and not composing.</summary>
    public Text? placeholder;

    public bool interactable = true;

    /// <summary>Most characters (UTF-16 units) the field takes; 0 for no limit.</summary>
    public int characterLimit;

    public bool multiLine;

    /// <summary>Romaji-to-kana typing. On by default where the game expects hiragana; F2 switches it.</summary>
    public bool kanaInput;

    /// <summary>The composer used for romaji typing: the romaji table unless a host sets another.</summary>
    public static Func<IKanaComposer>? ComposerFactory { get; set; } = () => new KaiteAtete.Platform.Text.RomajiKana();

    private IKanaComposer? composer;

    public Action<string> onEndEdit = _ => { };
    public Action<string> onValueChanged = _ => { };

    /// <summary>Caret index into <see cref="text"/>; the selection runs from <see cref="selectionAnchor"/> to the caret.</summary>
    public int caretPosition { get; private set; }

    public int selectionAnchor { get; private set; }

    public bool hasSelection => selectionAnchor != caretPosition;

    public static InputField? Focused => focused is { } f && !f.gameObject.destroyed && f.gameObject.activeInHierarchy ? f : null;

    public bool isFocused => Focused == this;

    public string text
    {
        get => value;
        set
        {
            var v = Limit(value ?? "");
            if (v == this.value) { Refresh(); return; }
            this.value = v;
            caretPosition = selectionAnchor = v.Length;
            Refresh();
            onValueChanged(v);
        }
    }

    /// <summary>Letters typed but not yet kana; shown after the caret.</summary>
    public string composition => composer?.Pending ?? "";

    /// <summary>What the field displays: the text with the pending romaji at the caret.</summary>
    public string displayText => composition.Length == 0 ? value : value.Insert(caretPosition, composition);

    public void ActivateInputField()
    {
        if (!interactable) return;
        if (focused != null && focused != this) focused.EndEdit();
        focused = this;
        caretPosition = selectionAnchor = value.Length;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (isFocused) EndEdit();
    }

    protected internal override void Awake()
    {
        if (textComponent == null && gameObject.TryGetComponent<Text>(out var own)) textComponent = own;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (focused == this)
        {
            FlushComposition();
            focused = null;
        }
    }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var world = Camera.main.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
            var hits = Physics2D.RaycastAll(new Vector2(world.X, world.Y));
            var onMe = hits.Count > 0 && hits[0].gameObject == gameObject;
            if (onMe && !isFocused && interactable) ActivateInputField();
            else if (!onMe && isFocused) { EndEdit(); return; }
        }
        if (!isFocused) return;
        if (!interactable) { EndEdit(); return; }
        foreach (var (key, shift) in Input.keysThisFrame)
            if (HandleKey(key, shift)) return;
        foreach (var ch in Input.inputString)
            TypeChar(ch);
    }

    /// <summary>Types text as if it came from the keyboard (kana composition applies).</summary>
    public void TypeChar(char ch)
    {
        if (char.IsControl(ch)) return;
        if (kanaInput && IsRomajiChar(ch))
        {
            composer ??= ComposerFactory?.Invoke();
            if (composer != null)
            {
                var done = composer.Feed(ch);
                if (done.Length > 0) Insert(done);
                else Refresh();
                return;
            }
        }
        FlushComposition();
        Insert(ch.ToString());
    }

    /// <summary>Text committed by an input method or a paste: inserted unchanged.</summary>
    public void Commit(string s)
    {
        FlushComposition();
        Insert(s);
    }

    private static bool IsRomajiChar(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or '\'' or '-';

    private bool HandleKey(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Enter when multiLine && shift:
                Commit("\n");
                return false;
            case Key.Enter:
                EndEdit();
                return true;
            case Key.Escape:
                EndEdit();
                return true;
            case Key.Backspace:
                if (composer?.Backspace() == true) { Refresh(); return false; }
                if (hasSelection) DeleteSelection();
                else if (caretPosition > 0)
                {
                    var n = char.IsLowSurrogate(value[caretPosition - 1]) && caretPosition > 1 ? 2 : 1;
                    SetValue(value.Remove(caretPosition - n, n), caretPosition - n);
                }
                return false;
            case Key.Delete:
                FlushComposition();
                if (hasSelection) DeleteSelection();
                else if (caretPosition < value.Length)
                {
                    var n = char.IsHighSurrogate(value[caretPosition]) && caretPosition + 1 < value.Length ? 2 : 1;
                    SetValue(value.Remove(caretPosition, n), caretPosition);
                }
                return false;
            case Key.Left:
                FlushComposition();
                MoveCaret(Math.Max(0, caretPosition - 1), shift);
                return false;
            case Key.Right:
                FlushComposition();
                MoveCaret(Math.Min(value.Length, caretPosition + 1), shift);
                return false;
            case Key.Home:
                FlushComposition();
                MoveCaret(0, shift);
                return false;
            case Key.End:
                FlushComposition();
                MoveCaret(value.Length, shift);
                return false;
            case Key.SelectAll:
                FlushComposition();
                selectionAnchor = 0;
                caretPosition = value.Length;
                Refresh();
                return false;
            case Key.Copy when hasSelection:
                Input.WriteClipboard(SelectedText());
                return false;
            case Key.Cut when hasSelection:
                Input.WriteClipboard(SelectedText());
                DeleteSelection();
                return false;
            case Key.Paste:
                var clip = Input.ReadClipboard();
                if (!multiLine) clip = clip.Replace("\r", "").Replace("\n", "");
                Commit(clip);
                return false;
            case Key.ToggleKana:
                FlushComposition();
                kanaInput = !kanaInput;
                return false;
            default:
                return false;
        }
    }

    private string SelectedText()
    {
        var (a, b) = (Math.Min(selectionAnchor, caretPosition), Math.Max(selectionAnchor, caretPosition));
        return value[a..b];
    }

    private void MoveCaret(int to, bool extend)
    {
        caretPosition = to;
        if (!extend) selectionAnchor = to;
        Refresh();
    }

    private void DeleteSelection()
    {
        var (a, b) = (Math.Min(selectionAnchor, caretPosition), Math.Max(selectionAnchor, caretPosition));
        SetValue(value.Remove(a, b - a), a);
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        if (hasSelection) DeleteSelection();
        var room = characterLimit > 0 ? characterLimit - value.Length : int.MaxValue;
        if (room <= 0) { Refresh(); return; }
        if (s.Length > room) s = s[..room];
        SetValue(value.Insert(caretPosition, s), caretPosition + s.Length);
    }

    private void SetValue(string v, int caret)
    {
        var changed = v != value;
        value = v;
        caretPosition = selectionAnchor = Math.Clamp(caret, 0, v.Length);
        Refresh();
        if (changed) onValueChanged(v);
    }

    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    private void FlushComposition()
    {
        if (composer == null || composer.Pending.Length == 0) return;
        Insert(composer.Flush());
    }

    private void EndEdit()
    {
        FlushComposition();
        if (focused == this) focused = null;
        Refresh();
        onEndEdit(value);
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = displayText;
        if (placeholder != null) placeholder.enabled = value.Length == 0 && composition.Length == 0;
    }

    internal static void ResetFocus() => focused = null;
}
