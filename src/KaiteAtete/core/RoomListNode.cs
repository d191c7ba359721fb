/*
 * Fills one row from a room's values and dims it while that room is in play. Awake collects the
 * row's parts by child position and takes the two tints, so it has to run before Init, which
 * writes the texts, switches lock and slot, and passes the play state to SetColor.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>One row of the room list: lock mark, in-play label, the room's name and its settings, and the join mark.</summary>
public sealed class RoomListNode : Behaviour
{
    public Image frame = null!;
    public Image key = null!;
    public Text playNow = null!;
    public Text roomName = null!;
    public Text player = null!;
    public Text turn = null!;
    public Text mode = null!;
    public Text level = null!;
    public Text hint = null!;
    public Text maji = null!;
    public Image joinBtn = null!;
    public string roomId = "";

    /// <summary>The empty slot drawn where a free room has no lock (child 10, when the layout has one).</summary>
    private GameObject? slot;
    public Color onColor;
    public Color offColor;

    protected internal override void Awake()
    {
        // The child indices below are the layout's order; moving a child there means changing its
        // index here.
        frame = GetComponent<Image>();
        key = gameObject.GetChild(0).GetComponent<Image>();
        playNow = gameObject.GetChild(1).GetComponent<Text>();
        roomName = gameObject.GetChild(2).GetComponent<Text>();
        player = gameObject.GetChild(3).GetComponent<Text>();
        turn = gameObject.GetChild(4).GetComponent<Text>();
        mode = gameObject.GetChild(5).GetComponent<Text>();
        level = gameObject.GetChild(6).GetComponent<Text>();
        hint = gameObject.GetChild(7).GetComponent<Text>();
        maji = gameObject.GetChild(8).GetComponent<Text>();
        joinBtn = gameObject.GetChild(9).GetComponent<Image>();
        if (gameObject.childCount > 10) slot = gameObject.GetChild(10);
        // Read before any tinting, since SetColor overwrites the key's colour; the frame and join
        // mark take this colour too.
        onColor = key.color;
        offColor = LevelPanel.OFF_COLOR;
    }

    public void Init(string roomId, bool isPlay, string viewRoomName, string aikotoba, int playerNum, int turn, int mode, int level, int hint, int maji)
    {
        this.roomId = roomId;
        playNow.enabled = isPlay;
        SetColor(!isPlay);
        roomName.text = viewRoomName;
        // Any non-empty aikotoba shows the lock and hides the slot; an empty one does the reverse.
        var locked = aikotoba != "";
        key.gameObject.SetActive(locked);
        slot?.SetActive(!locked);
        player.text = "プレイヤー [" + playerNum + "/4]";
        this.turn.text = "ターン [" + turn + "]";
        this.mode.text = "モード [" + ModeName(mode) + "]";
        // Only random mode shows a level; the other modes blank the text, so a reused row keeps no
        // old level.
        this.level.text = mode == ModePanel.RANDOM_MODE ? "レベル [" + LevelName(level) + "]" : "";
        this.hint.text = hint == 1 ? "ヒント[on]" : "ヒント[off]";
        // Runs opposite to hint: 1 shows off, any other value shows on.
        this.maji.text = maji == 1 ? "早答[off]" : "早答[on]";
    }

    /// <summary>The mode's name as the list shows it; "" for a value the game does not know.</summary>
    public static string ModeName(int mode) => mode switch
    {
        ModePanel.RANDOM_MODE => "ランダム",
        ModePanel.SEMIFREE_MODE => "セミフリー",
        ModePanel.FREE_MODE => "フリー",
        _ => "",
    };

    /// <summary>
    /// An unknown level gives "", which Init would show as empty brackets in random mode.
    /// </summary>
    public static string LevelName(int level) => level switch
    {
        LevelPanel.EASY => "かんたん",
        LevelPanel.NORMAL => "ふつう",
        LevelPanel.HARD => "むずかしい",
        LevelPanel.MIX => "ごちゃまぜ",
        _ => "",
    };

    /// <summary>
    /// True gives the lit tint, false the dimmed one; the row's texts keep their own colours.
    /// </summary>
    public void SetColor(bool flg)
    {
        var c = flg ? onColor : offColor;
        key.color = c;
        frame.color = c;
        joinBtn.color = c;
    }
}
