using KaiteAtete.Core;

namespace KaiteAtete.Lobby;

/// <summary>The help texts of the mode and level buttons, shared by room creation and the waiting room.</summary>
internal static class LobbyTexts
{
    public static string ModeHelp(int mode) => mode switch
    {
        ModePanel.SEMIFREE_MODE => Message.GAME_MODE_HELP_TEXT2,
        ModePanel.FREE_MODE => Message.GAME_MODE_HELP_TEXT3,
        _ => Message.GAME_MODE_HELP_TEXT1,
    };

    public static string LevelHelp(int level) => level switch
    {
        LevelPanel.EASY => Message.LEVEL_EASY,
        LevelPanel.HARD => Message.LEVEL_HARD,
        LevelPanel.MIX => Message.LEVEL_MIX,
        _ => Message.LEVEL_NORMAL,
    };
}
