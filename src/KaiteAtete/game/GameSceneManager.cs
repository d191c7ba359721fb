using KaiteAtete.Platform;

namespace KaiteAtete.Game;

/// <summary>The game scene's controller. The start of a game leaves its topics and roster lines here.</summary>
public sealed class GameSceneManager : Behaviour
{
    /// <summary>The topic array of the game being started; kept across the scene load.</summary>
    public static string[] odais = [];

    /// <summary>The roster lines of the game being started, one per player in list order.</summary>
    public static string[] _playerInfo = [];
}
