using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// A window asking for one line of text. While shown it reads its own touches: OK hands the field's text to
/// <see cref="onOk"/> (an empty text is not handed over) and cancel runs <see cref="onCancel"/>; either closes it
/// with the hide animation. Placed visible in a layout, it starts hidden.
/// </summary>
public sealed class InputPopup : Behaviour
{
    private readonly TouchManager tm = new();
    private Text title = null!;
    private ImageButton cancelBtn = null!;
    private ImageButton okBtn = null!;
    private Animator anim = null!;

    public InputField field { get; private set; } = null!;

    public Action<string> onOk = _ => { };
    public Action onCancel = Callbacks.Nothing;

    public bool shown => gameObject.activeSelf;

    protected internal override void Awake()
    {
        title = gameObject.GetChild(0).GetChild(0).GetComponent<Text>();
        field = gameObject.GetChild(1).GetComponent<InputField>();
        cancelBtn = gameObject.GetChild(2).GetComponent<ImageButton>();
        okBtn = gameObject.GetChild(3).GetComponent<ImageButton>();
        anim = GetComponent<Animator>();
    }

    protected internal override void Start() => gameObject.SetActive(false);

    protected internal override void Update()
    {
        tm.Sample();
        if (okBtn.PlayBtn(tm))
        {
            if (field.text.Length == 0) return;
            Hide();
            onOk(field.text);
        }
        else if (cancelBtn.PlayBtn(tm))
        {
            Hide();
            onCancel();
        }
    }

    public void Show(string? titleText = null)
    {
        if (titleText != null) title.text = titleText;
        field.text = "";
        gameObject.SetActive(true);
    }

    private void Hide()
    {
        field.DeactivateInputField();
        anim.SetBool(Motion.ON_HIDE, true);
    }

    /// <summary>Called by the hide animation's last frame.</summary>
    public void HideAnimEnd()
    {
        anim.SetBool(Motion.ON_HIDE, false);
        gameObject.SetActive(false);
    }
}
