using System.Runtime.CompilerServices;
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;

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

    /// <summary>Starts a headless engine as the game does (<see cref="Run"/>).</summary>
    public static void StartGame(this HeadlessHost host, string? backendUrl = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Run(backendUrl);
    }

    /// <summary>
    /// The engine learns the game's message names as the game is loaded, before any of its code can send one: a test
    /// that builds a single scene without the rest of the start-up still talks to the room. With them goes what the
    /// engine's reset puts back of the game: nothing handed over between scenes, and a title that has not yet run
    /// its start-up checks. Each player's load context loads
    /// its own copy of both, so each hands its own down.
    /// </summary>
#pragma warning disable CA2255 // the game is the application here; the engine below it is what must not know it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HandDown()
    {
        DeclaredMessages.Use(RoomMessages.All);
        Engine.OnReset(HandOver.Reset);
        Engine.OnReset(static () => Title.TitleManager.started = false);
    }
}
