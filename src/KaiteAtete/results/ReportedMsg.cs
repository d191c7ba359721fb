using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Results;

/// <summary>The notice that a game ended because a player was reported; it names that player on a badge.</summary>
public sealed class ReportedMsg : Behaviour
{
    public const string PLAYER_NODE = "PlayerNode";
    public const string TEXT = "通報があったため\nゲームを終了しました";

    public PlayerNode playerNode = null!;

    protected internal override void Awake() => playerNode = gameObject.FindChild(PLAYER_NODE).GetComponent<PlayerNode>();

    protected internal override void Start() => gameObject.SetActive(false);

    public void Show(string name, int color)
    {
        playerNode.SetText(name);
        playerNode.SetImage(Math.Clamp(color, 0, Defain.MAX_PLAYER - 1));
        gameObject.SetActive(true);
    }

    /// <summary>Called by the notice's animation at its end.</summary>
    public void AnimationEnd() => gameObject.SetActive(false);
}
