using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// The name entry that follows the terms. The field is the first child of child 1, the confirm button child 2,
/// the error line the child named "ErrorText". A refused name shows its error and the frame waits; a valid one
/// runs <see cref="callback"/> and the frame stays until its owner calls <see cref="OnHide"/>.
/// </summary>
public sealed class PlayerNameInputFrame : Behaviour
{
    public const string TITLE = "なまえを入力してね";
    public const string LEAD = "ランキングにも表示されます";
    public const string OK = "OK";
    public const string ERROR_TEXT = "ErrorText";

    /// <summary>Longest name the field takes; the room service refuses nicknames over 20 characters.</summary>
    public const int NAME_LIMIT = 10;

    private TouchManager tm = null!;
    private InputField inputField = null!;
    private Button okBtn = null!;
    private Text errorText = null!;
    private Animator anim = null!;

    public Action callback = Callbacks.Nothing;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        inputField = gameObject.GetChild(1).GetChild(0).GetComponent<InputField>();
        okBtn = gameObject.GetChild(2).GetComponent<Button>();
        errorText = (gameObject.FindBelow(ERROR_TEXT) ?? throw new MissingObjectException($"'{gameObject.Path}' has no '{ERROR_TEXT}'"))
            .GetComponent<Text>();
        anim = GetComponent<Animator>();
        errorText.gameObject.SetActive(false);
    }

    protected internal override void Start() => gameObject.SetActive(false);

    protected internal override void Update()
    {
        tm.Sample();
        // a hiding frame has done its work: a tap on its OK then would make a second record
        if (IsHiding) return;
        if (!okBtn.PlayBtn(tm)) return;
        var refused = Defain.CheckPlayerName(inputField.text);
        if (refused != null) OnError(refused);
        else callback();
    }

    /// <summary>Shows the frame with the field focused, so the name can be typed at once.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        inputField.ActivateInputField();
    }

    public string GetInputName() => inputField.text;

    public void OnError(string error)
    {
        errorText.text = error;
        errorText.gameObject.SetActive(true);
    }

    public void OnHide() => anim.SetBool(Motion.TO_HIDE, true);

    /// <summary>Between <see cref="OnHide"/> and the end of the hide animation.</summary>
    public bool IsHiding => anim.GetBool(Motion.TO_HIDE);

    public void SetCallback(Action action) => callback = action;

    /// <summary>Called by the hide animation's last frame.</summary>
    public void HideAnimEnd()
    {
        anim.SetBool(Motion.TO_HIDE, false);
        gameObject.SetActive(false);
    }
}
