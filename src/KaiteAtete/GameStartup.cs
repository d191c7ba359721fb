namespace KaiteAtete;

/// <summary>What every host (desktop, headless test, bot) does once before its first scene.</summary>
public static class GameStartup
{
    /// <summary>Registers the scenes and places the kept-alive managers.</summary>
    public static void Run(string? backendUrl = null)
    {
        Scenes.RegisterAll();
        KeptManagers.Place(backendUrl);
    }
}
