using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Results;

/// <summary>
/// The small choice that a tap on another player's result card opens: report or block. The tapped card is shown
/// lifted over the scrim; a touch anywhere else closes the menu.
/// </summary>
public sealed class CardMenu : Behaviour
{
    public const string REPORT_LABEL = "通報する";
    public const string BLOCK_LABEL = "ブロックする";
    public const string REPORT_ROW = "CardMenuReportBtn";
    public const string BLOCK_ROW = "CardMenuBlockBtn";
    public const string PANEL = "CardMenuPanel";
    public const string LIFTED = "CardMenuLifted";
    public const string TAIL = "CardMenuTail";

    /// <summary>Gap between the card's lower edge and the menu.</summary>
    private const float GAP = 22;

    public Action<int> onReport = _ => { };
    public Action<int> onBlock = _ => { };

    private readonly TouchManager tm = new();
    private FlatButton reportRow = null!;
    private FlatButton blockRow = null!;
    private GameObject panel = null!;
    private GameObject ring = null!;
    private GameObject tail = null!;
    private GameObject? lifted;
    private int cardIdx = -1;
    private int openedFrame = -1;

    /// <summary>The roster index of the card the menu is open for; -1 while closed.</summary>
    public int openFor => gameObject.activeSelf ? cardIdx : -1;

    protected internal override void Awake()
    {
        panel = gameObject.FindChild(PANEL);
        ring = gameObject.FindChild(PANEL + "Ring");
        tail = gameObject.FindChild(TAIL);
        reportRow = gameObject.FindChild(REPORT_ROW).GetComponent<FlatButton>();
        blockRow = gameObject.FindChild(BLOCK_ROW).GetComponent<FlatButton>();
    }

    protected internal override void Start()
    {
        if (cardIdx < 0) gameObject.SetActive(false);
    }

    public void Open(int idx, GameObject card)
    {
        cardIdx = idx;
        openedFrame = Time.frameCount;
        if (lifted != null) GameObject.Destroy(lifted);
        // a copy of the card over the scrim; it must not answer taps meant for the real one
        lifted = GameObject.Instantiate(card, gameObject);
        lifted.name = LIFTED;
        foreach (var c in lifted.GetComponentsInChildren<BoxCollider2D>()) c.enabled = false;
        lifted.position = card.position;
        lifted.SetSiblingIndex(0);
        var at = card.position;
        ring.position = at;
        ring.size = card.size + new Vector2(12, 12);
        // under the card, in its column
        var x = at.X < 0 ? at.X - card.size.X / 2 + panel.size.X / 2 : at.X + card.size.X / 2 - panel.size.X / 2;
        var y = at.Y - card.size.Y / 2 - GAP - panel.size.Y / 2;
        var shift = new Vector3(x, y, 0) - panel.position;
        panel.position += shift;
        tail.position = new Vector3(at.X, panel.position.Y + panel.size.Y / 2 + 6, 0);
        gameObject.SetActive(true);
    }

    public void Close()
    {
        if (lifted != null) GameObject.Destroy(lifted);
        lifted = null;
        gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        tm.Sample();
        // the touch that opened the menu is still under way in its first frame
        if (Time.frameCount == openedFrame) return;
        var idx = cardIdx;
        if (reportRow.PlayBtn(tm))
        {
            Close();
            onReport(idx);
            return;
        }
        if (blockRow.PlayBtn(tm))
        {
            Close();
            onBlock(idx);
            return;
        }
        if (tm.touchFlg && tm.touchPhase == TouchPhase.Began && !reportRow.pushFlg && !blockRow.pushFlg)
            Close();
    }
}
