using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>
/// The password window: child 1 closes it, child 2 holds the field (its child 0), child 3 joins with the typed
/// text, child 4 is the error line. While the scene's loading overlay is up it ignores touches.
/// </summary>
public sealed class RoomNameInputWindow : Alert
{
    public Animator anim_inputWindow = null!;
    public InputField roomName = null!;
    public ImageButton joinBtn = null!;
    public ImageButton closeBtn_inputWindow = null!;
    public Text errorText = null!;
    public Core.Loading loading = null!;
    public Action<string> joinCallBack = _ => { };

    protected internal override void Awake()
    {
        tm = new TouchManager();
        anim_inputWindow = GetComponent<Animator>();
        roomName = gameObject.GetChild(2).GetChild(0).GetComponent<InputField>();
        joinBtn = gameObject.GetChild(3).GetComponent<ImageButton>();
        closeBtn_inputWindow = gameObject.GetChild(1).GetComponent<ImageButton>();
        errorText = gameObject.GetChild(4).GetComponent<Text>();
        gameObject.GetChild(4).SetActive(false);
    }

    protected internal override void Update()
    {
        if (loading.gameObject.activeSelf) return;
        tm.Sample();
        if (joinBtn.PlayBtn(tm))
        {
            if (roomName.text != "") joinCallBack(roomName.text);
            else ShowError(Error.AIKOTOBA_EMPTY);
        }
        else if (closeBtn_inputWindow.PlayBtn(tm))
        {
            HideWindow();
        }
    }

    public void ShowError(string text)
    {
        errorText.text = text;
        errorText.gameObject.SetActive(true);
    }

    public void HideWindow() => anim_inputWindow.SetBool(Motion.ON_HIDE, true);

    /// <summary>Called by the hide animation's last frame: a window opened again starts clean.</summary>
    public override void HideAnimEnd()
    {
        anim_inputWindow.SetBool(Motion.ON_HIDE, false);
        gameObject.SetActive(false);
        errorText.gameObject.SetActive(false);
        roomName.text = "";
    }
}
