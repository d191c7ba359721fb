/*
 * Shows one of four topic levels as a picture and remembers it; SetLevel hands Step the current
 * level and InitLevel as the callback that applies a level.
 */
using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>Shows the topic level; greyed while the mode has no use for it.</summary>
public sealed class LevelPanel : SpritePanel
{
    public const int EASY = 0;
    public const int NORMAL = 1;
    public const int HARD = 2;
    public const int MIX = 3;

    public static readonly Color OFF_COLOR = Art.IN_PLAY;

    public int level = NORMAL;

    public Color onColor;
    public Color offColor;

    protected internal override void Awake()
    {
        base.Awake();
        Picture(NORMAL);
        // Captured here so that SetActive(true) can restore the image's starting colour after
        // greying.
        onColor = image.color;
        offColor = OFF_COLOR;
    }

    public void SetLevel(int move) => Step(level, move, InitLevel);

    public void InitLevel(int level)
    {
        Picture(level);
        // Anything outside 0 to 2 is stored as MIX, so 5 becomes 3.
        this.level = level switch { 0 => EASY, 1 => NORMAL, 2 => HARD, _ => MIX };
    }

    public void SetActive(bool flg) => image.color = flg ? onColor : offColor;
}
