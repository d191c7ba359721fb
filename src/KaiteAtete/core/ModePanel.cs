/*
 * Shows the topic mode as a picture and remembers it, with Step given InitGameMode to apply a
 * mode.
 */
namespace KaiteAtete.Core;

/// <summary>Shows the topic mode: random topics, semi-free or free own topics.</summary>
public sealed class ModePanel : SpritePanel
{
    public const int RANDOM_MODE = 0;
    public const int SEMIFREE_MODE = 1;
    public const int FREE_MODE = 2;

    public int gameMode = RANDOM_MODE;

    protected internal override void Start() => Picture(0);

    public void SetGameMode(int move) => Step(gameMode, move, InitGameMode);

    public void InitGameMode(int mode)
    {
        Picture(mode);
        // Anything but 1 or 2 is stored as RANDOM_MODE, so 3 becomes 0.
        gameMode = mode switch { 2 => FREE_MODE, 1 => SEMIFREE_MODE, _ => RANDOM_MODE };
    }
}
