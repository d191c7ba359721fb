/*
 * Runs the window in which a writer types a topic, from its opening to its hiding animation. Show
 * draws an initial and resets clock and text, and ShowAnimEnd starts the countdown. Update then
 * waits for an accepted OK press or the end of the time, and either one invokes the callback and
 * begins hiding; HideAnimEnd stops the clock and switches the window off. The callback carries no
 * argument, so the topic is read with GetInputOdai and stays in the field until the next Show. The
 * rules themselves sit in the static Check, which needs no window.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>
/// The writer's own-topic window: 30 seconds to type a hiragana topic of at most 10 characters, in semi-free rooms
/// starting with a drawn kana (or its voiced or half-voiced form). Running out of time never leaves the writer
/// without a topic: an unusable text becomes the initial alone.
/// </summary>
public sealed class OdaiInput : Behaviour
{
    public const int SEMIFREE_MODE = GameSceneManager.SEMIFREE_MODE;
    public const int FREE_MODE = GameSceneManager.FREE_MODE;
    public const int MAX_LENGTH = 10;

    public const string FREE_TEXT = "好きなお題を入力してね";
    /// <summary>
    /// Begins with the closing bracket because the initial is put between OPEN and this text, as in
    /// 「か」 followed by the rest. ERROR_INITIAL is built the same way.
    /// </summary>
    public const string SEMIFREE_TEXT = "」\nで始まるお題を入力してね";
    public const string SECONDS = "秒";
    public const string ERROR_EMPTY = "お題が空です";
    public const string ERROR_NOT_HIRAGANA = "ひらがなで入力してください";
    public const string ERROR_TOO_LONG = "お題は10文字までです";
    public const string ERROR_INITIAL = "」から始まるお題を入力してください";
    public const string DAKUTEN_NOTE = "てんてん・まるがついてもOK（か→が、は→ぱ）";
    public const string OK_LABEL = "OK";
    private const string OPEN = "「";

    /// <summary>
    /// The long vowel mark is listed separately because Unicode places it in the katakana block,
    /// not in the hiragana one.
    /// </summary>
    private static readonly Regex Hiragana = new("^[\\p{IsHiragana}ー]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Possible initials, 44 in all. を and ん are not among them, nor are voiced kana, which are
    /// accepted through the tables instead.
    /// </summary>
    public string[] hiraganas =
    [
        "あ", "い", "う", "え", "お", "か", "き", "く", "け", "こ", "さ", "し", "す", "せ", "そ", "た", "ち", "つ", "て", "と",
        "な", "に", "ぬ", "ね", "の", "は", "ひ", "ふ", "へ", "ほ", "ま", "み", "む", "め", "も", "や", "ゆ", "よ", "ら", "り",
        "る", "れ", "ろ", "わ",
    ];

    public int timerMax = 30;
    public Dictionary<string, string> dakutenTable = new(StringComparer.Ordinal);
    public Dictionary<string, string> handakutenTable = new(StringComparer.Ordinal);
    public TouchManager tm = null!;
    public InputField inputField = null!;
    public ImageButton okBtn = null!;
    public Text errorText = null!;
    public Animator anim = null!;
    public Text windowText = null!;
    public Text odaiInputTimer = null!;
    public GameObject dakutenMsg = null!;
    /// <summary>
    /// Invoked before hiding begins, while the field still holds the topic.
    /// </summary>
    public Action callback = Callbacks.Nothing;
    /// <summary>
    /// Seconds left; it falls only while timerStart is set.
    /// </summary>
    public float timerCounter;
    public int hiraganaIdx;
    public bool timerStart;
    public int gameMode = SEMIFREE_MODE;

    /// <summary>The dimming drawn behind the window; it comes and goes with it.</summary>
    public GameObject? scrim;

    /// <summary>
    /// Finds its parts by child position, so the order of the window's children is fixed: prompt,
    /// timer, input holder, error, OK button, kana note. Moving one breaks these lookups.
    /// </summary>
    protected internal override void Awake()
    {
        tm = new TouchManager();
        windowText = gameObject.GetChild(0).GetComponent<Text>();
        odaiInputTimer = gameObject.GetChild(1).GetComponent<Text>();
        inputField = gameObject.GetChild(2).GetChild(0).GetComponent<InputField>();
        errorText = gameObject.GetChild(3).GetComponent<Text>();
        gameObject.GetChild(3).SetActive(false);
        okBtn = gameObject.GetChild(4).GetComponent<ImageButton>();
        dakutenMsg = gameObject.GetChild(5);
        anim = GetComponent<Animator>();
        FillTables(dakutenTable, handakutenTable);
        timerCounter = timerMax;
    }

    protected internal override void Start()
    {
        // The note on voiced kana only matters where an initial is required. The mode is read here
        // for it, so SetGameMode has to come before Start for the note to disappear.
        if (gameMode == FREE_MODE) dakutenMsg.SetActive(false);
        Hide();
    }

    public bool shown => gameObject.activeSelf;

    /// <summary>This turn's initial.</summary>
    public string initial => hiraganas[hiraganaIdx];

    protected internal override void Update()
    {
        tm.Sample();
        if (okBtn.PlayBtn(tm))
        {
            // A refused topic keeps the window open with its error showing, and the writer can go
            // on typing while time remains.
            if (!OdaiCheck(GetInputOdai())) return;
            callback();
            OnHide();
        }
        if (!timerStart) return;
        timerCounter -= Time.deltaTime;
        // The last frame usually overshoots zero, so the shown value is held at 0.
        odaiInputTimer.text = Countdown.AFTER + Timer.Format(Math.Max(0, timerCounter)) + SECONDS;
        if (timerCounter > 0) return;
        timerCounter = 0;
        // Time is up, so a text that fails the check is replaced before the callback can read it.
        // With the initial "か", an entry of "ねこ" in semi-free mode becomes "か".
        if (!OdaiCheck(GetInputOdai())) inputField.text = initial;
        callback();
        OnHide();
    }

    public void Show()
    {
        errorText.text = "";
        errorText.gameObject.SetActive(false);
        timerCounter = timerMax;
        // Drawn in free mode too, where no prompt mentions it, because the timeout falls back on
        // it in every mode.
        hiraganaIdx = GameRandom.Range(0, hiraganas.Length);
        // With any other mode the prompt stays empty, and Check applies just the general rules.
        windowText.text = gameMode switch
        {
            SEMIFREE_MODE => OPEN + initial + SEMIFREE_TEXT,
            FREE_MODE => FREE_TEXT,
            _ => "",
        };
        odaiInputTimer.text = Countdown.AFTER + Timer.Format(timerCounter) + SECONDS;
        inputField.text = "";
        scrim?.SetActive(true);
        gameObject.SetActive(true);
        inputField.ActivateInputField();
    }

    /// <summary>
    /// The countdown waits for this call, so the opening animation costs the writer none of the
    /// time.
    /// </summary>
    public void ShowAnimEnd() => timerStart = true;

    public void OnHide() => anim.SetBool(Motion.TO_HIDE, true);

    /// <summary>
    /// Clears both flags for the next opening: the clock must wait for ShowAnimEnd again, and the
    /// animator must not still be told to hide.
    /// </summary>
    public void HideAnimEnd()
    {
        timerStart = false;
        anim.SetBool(Motion.TO_HIDE, false);
        Hide();
    }

    public void OnError(string error)
    {
        errorText.text = error;
        errorText.gameObject.SetActive(true);
    }

    public string GetInputOdai() => inputField.text;

    public void SetCallback(Action action) => callback = action;

    public void SetGameMode(int mode) => gameMode = mode;

    /// <summary>Checks a topic and shows the first rule it breaks.</summary>
    public bool OdaiCheck(string odai)
    {
        var error = Check(odai, gameMode, initial, dakutenTable, handakutenTable);
        if (error != null)
        {
            OnError(error);
            return false;
        }
        return true;
    }

    /// <summary>The error text of the first rule a topic breaks, or null when it is accepted.</summary>
    public static string? Check(string odai, int mode, string initial,
        IReadOnlyDictionary<string, string> dakuten, IReadOnlyDictionary<string, string> handakuten)
    {
        // The order decides which error is seen: eleven Latin letters are reported as not
        // hiragana, eleven hiragana as too long.
        if (odai.Length == 0) return ERROR_EMPTY;
        // a bare match lets "ねこ\n" through, since "$" also matches before a final line break
        var m = Hiragana.Match(odai);
        if (!m.Success || m.Length != odai.Length) return ERROR_NOT_HIRAGANA;
        if (odai.Length > MAX_LENGTH) return ERROR_TOO_LONG;
        if (mode != SEMIFREE_MODE) return null;
        if (odai.StartsWith(initial, StringComparison.Ordinal)) return null;
        // With the initial "は", topics beginning with は, ば or ぱ all pass. An initial without a
        // table entry, such as "な", has only its plain form.
        if (dakuten.TryGetValue(initial, out var voiced) && odai.StartsWith(voiced, StringComparison.Ordinal)) return null;
        if (handakuten.TryGetValue(initial, out var half) && odai.StartsWith(half, StringComparison.Ordinal)) return null;
        return OPEN + initial + ERROR_INITIAL;
    }

    /// <summary>The voiced and half-voiced forms of the initials that have them.</summary>
    public static void FillTables(Dictionary<string, string> dakuten, Dictionary<string, string> handakuten)
    {
        // The two strings are paired by position, so they must keep the same length and order:
        // index 5 maps さ to ざ. Only the は row has half-voiced forms, hence the shorter loop below.
        const string plain = "かきくけこさしすせそたちつてとはひふへほ";
        const string voiced = "がぎぐげござじずぜぞだぢづでどばびぶべぼ";
        for (var i = 0; i < plain.Length; i++) dakuten[plain[i].ToString()] = voiced[i].ToString();
        const string half = "ぱぴぷぺぽ";
        for (var i = 0; i < 5; i++) handakuten["はひふへほ"[i].ToString()] = half[i].ToString();
    }

    private void Hide()
    {
        scrim?.SetActive(false);
        gameObject.SetActive(false);
    }

}
