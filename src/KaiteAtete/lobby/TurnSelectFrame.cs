using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Lobby;

/// <summary>Shows the number of turns: one child per count (4, 8 … 20), only the current one visible.</summary>
public sealed class TurnSelectFrame : Behaviour
{
    public GameObject[] nums = [];

    public int turn;

    protected internal override void Awake()
    {
        nums = new GameObject[gameObject.childCount];
        for (var i = 0; i < nums.Length; i++)
        {
            nums[i] = gameObject.GetChild(i);
            nums[i].SetActive(false);
        }
    }

    protected internal override void Start()
    {
        turn = Defain.TURN_NUM;
        NumViewInit(turn);
    }

    public void NumViewInit(int turn)
    {
        foreach (var n in nums) n.SetActive(false);
        var i = turn / Defain.MIN_TURN - 1;
        if (i >= 0 && i < nums.Length) nums[i].SetActive(true);
    }

    public void LeftShift()
    {
        if (turn <= Defain.MIN_TURN) return;
        turn -= Defain.MIN_TURN;
        NumViewInit(turn);
    }

    public void RightShift()
    {
        if (turn >= Defain.MAX_TURN) return;
        turn += Defain.MIN_TURN;
        NumViewInit(turn);
    }
}
