using KaiteAtete.Platform;

namespace KaiteAtete.Lobby;

/// <summary>Shows the topic level; greyed while the mode has no use for it.</summary>
public sealed class LevelPanel : SpritePanel
{
    public const int EASY = 0;
    public const int NORMAL = 1;
    public const int HARD = 2;
    public const int MIX = 3;

    public static readonly Color OFF_COLOR = Color.FromHex("#A6A6A6");

    public int level = NORMAL;

    public Color onColor;
    public Color offColor;

    protected internal override void Awake()
    {
        base.Awake();
        image.sprite = panels[NORMAL];
        onColor = image.color;
        offColor = OFF_COLOR;
    }

    public void SetLevel(int move) => Step(level, move, InitLevel);

    public void InitLevel(int level)
    {
        image.sprite = panels[level];
        this.level = level switch { 0 => EASY, 1 => NORMAL, 2 => HARD, _ => MIX };
    }

    public void SetActive(bool flg) => image.color = flg ? onColor : offColor;
}
