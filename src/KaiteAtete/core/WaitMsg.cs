using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>The waiting room's status line: a text followed by one, two, three dots in turn.</summary>
public sealed class WaitMsg : Behaviour
{
    public Text msg = null!;
    public string p1Msg = "他プレイヤーを待機中";
    public string otherMsg = "PLAYER1のゲーム開始待ち";
    public int waitTime = 30;
    public int counter;
    public int dotCounter;
    public string initMsg = "";

    protected internal override void Awake() => msg ??= GetComponent<Text>();

    /// <summary><paramref name="pNum"/> is the player's place in the room plus one. The dot count carries on.</summary>
    public void ShowMsg(int pNum)
    {
        initMsg = pNum == 1 ? p1Msg : otherMsg;
        msg.text = initMsg;
        gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        counter++;
        if (counter < waitTime)
            return;
        counter = 0;
        msg.text += ".";
        dotCounter++;
        if (dotCounter > 3)
        {
            dotCounter = 0;
            msg.text = initMsg;
        }
    }
}
