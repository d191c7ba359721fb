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

    /// <summary>Most characters the field takes, counted as a player sees them (text elements); 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>Whether the game's fonts draw a codepoint; a host with fonts sets it, and what they cannot draw is refused as it is typed.</summary>
    public static Func<int, bool>? CanDraw { get; set; }

    /// <summary>The hint shown under a field that refused a character.</summary>
    public const string REFUSED_HINT = "この もじは つかえません";

    /// <summary>Seconds the refusal hint stays.</summary>
    public const float REFUSED_SECONDS = 2.5f;

    /// <summary>Called with the characters a field refused (the fonts cannot draw them).</summary>
    public Action<string> onRefused = _ => { };

    private GameObject? counter, refusal;
    private float refusalLeft;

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
            var v = Limit(TextElements.Whole(value ?? ""));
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
        TypeText(Input.inputString);
        if (refusal != null && (refusalLeft -= Time.deltaTime) <= 0) refusal.SetActive(false);
    }

    /// <summary>Types a run of text: romaji letters go through the kana composer, anything else goes in as whole characters.</summary>
    public void TypeText(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (element.Length == 1) TypeChar(element[0]);
            else
            {
                FlushComposition();
                Insert(element);
            }
        }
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
                    var from = TextElements.Before(value, caretPosition);
                    SetValue(value.Remove(from, caretPosition - from), from);
                }
                return false;
            case Key.Delete:
                FlushComposition();
                if (hasSelection) DeleteSelection();
                else if (caretPosition < value.Length)
                {
                    var to = TextElements.After(value, caretPosition);
                    SetValue(value.Remove(caretPosition, to - caretPosition), caretPosition);
                }
                return false;
            case Key.Left:
                FlushComposition();
                MoveCaret(TextElements.Before(value, caretPosition), shift);
                return false;
            case Key.Right:
                FlushComposition();
                MoveCaret(TextElements.After(value, caretPosition), shift);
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
        s = Drawable(TextElements.Whole(s));
        if (s.Length == 0) return;
        if (hasSelection) DeleteSelection();
        var next = value.Insert(caretPosition, s);
        // whole characters only: a pair or a joined emoji goes in whole or not at all
        while (characterLimit > 0 && s.Length > 0 && TextElements.Count(next) > characterLimit)
        {
            s = s[..TextElements.Before(s, s.Length)];
            next = value.Insert(caretPosition, s);
        }
        if (s.Length == 0) { Refresh(); return; }
        SetValue(next, caretPosition + s.Length);
    }

    /// <summary>The text without the characters the fonts cannot draw; those are refused with a hint.</summary>
    private string Drawable(string s)
    {
        if (CanDraw is not { } can) return s;
        var kept = new System.Text.StringBuilder(s.Length);
        var refused = new System.Text.StringBuilder();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            var ok = true;
            foreach (var r in element.EnumerateRunes())
                if (!char.IsControl((char)Math.Min(r.Value, 0xFFFF)) && r.Value != 0x200D && r.Value != 0xFE0F && !can(r.Value)) ok = false;
            (ok ? kept : refused).Append(element);
        }
        if (refused.Length > 0) Refuse(refused.ToString());
        return kept.ToString();
    }

    private void Refuse(string what)
    {
        if (refusal == null)
        {
            refusal = new GameObject("FieldRefusedHint", gameObject);
            refusal.size = new Vector2(Math.Max(gameObject.size.X, 560), 52);
            refusal.localPosition = new Vector3(0, -(gameObject.size.Y / 2 + 34), 0);
            refusal.AddComponent(new Image { sprite = new Sprite { shape = SpriteShape.Pill, fill = Color.FromRgba(0xFDE4E1FF) } });
            refusal.AddComponent(new Text { text = REFUSED_HINT, fontSize = 28, color = Color.FromRgba(0xA8322DFF), wrap = false });
        }
        refusal.SetActive(true);
        refusalLeft = REFUSED_SECONDS;
        onRefused(what);
    }

    private void SetValue(string v, int caret)
    {
        var changed = v != value;
        value = v;
        caretPosition = selectionAnchor = Math.Clamp(caret, 0, v.Length);
        Refresh();
        if (changed) onValueChanged(v);
    }

    private string Limit(string v) => characterLimit > 0 ? TextElements.Take(v, characterLimit) : v;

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
        ShowCount();
        if (placeholder != null) placeholder.enabled = value.Length == 0 && composition.Length == 0;
    }

    internal static void ResetFocus() => focused = null;

    /// <summary>"7/10" beside a field with a limit while it is being typed in.</summary>
    private void ShowCount()
    {
        if (characterLimit <= 0 || gameObject.destroyed) return;
        var show = focused == this;
        if (counter == null)
        {
            if (!show) return;
            // a small tab on the field's top edge at its right, clear of what sits above the field
            counter = new GameObject("FieldCount", gameObject);
            counter.size = new Vector2(112, 36);
            counter.localPosition = new Vector3(gameObject.size.X / 2 - 90, gameObject.size.Y / 2, 0);
            counter.AddComponent(new Image { sprite = new Sprite { shape = SpriteShape.Pill, fill = Color.white } });
            counter.AddComponent(new Text { fontSize = 24, color = Color.FromRgba(0x8A7A6CFF), wrap = false });
        }
        counter.SetActive(show);
        var n = TextElements.Count(value) + TextElements.Count(composition);
        var label = counter.GetComponent<Text>();
        label.text = $"{Math.Min(n, characterLimit)}/{characterLimit}";
        label.color = n >= characterLimit ? Color.FromRgba(0xC0392BFF) : Color.FromRgba(0x8A7A6CFF);
    }
}
