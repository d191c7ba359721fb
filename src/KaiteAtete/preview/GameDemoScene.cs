using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Lobby;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Preview;

/// <summary>
/// "97_GameDemo": copies of the game started with this scene meet in one room and the first one starts a game as
/// the waiting room would, so a game screen can be played and screenshot without the menus. Settings come from
/// KAITE_GAME_DEMO, "key=value" pairs split by ';': room, players, turn, mode, level, hint, maji, seed.
/// Not reachable from the menus.
/// </summary>
public static class GameDemoScene
{
    public const string NAME = "97_GameDemo";
    public const string ENVIRONMENT = "KAITE_GAME_DEMO";
    public const string WAITING = "なかまを まっています…";

    public static void Build()
    {
        var screen = Prefabs.Node("Screen", null, FrameRect.Whole);
        Prefabs.AddImage(screen, Sprite.Panel(Art.PAPER, 0));
        Prefabs.AddText(Prefabs.Node("DemoWaiting", screen, FrameRect.FromCentre(540, 960, 900, 120)), WAITING, Art.TEXT_BUTTON, Art.INK2);
        KeptManagers.Place();
        var controller = new GameObject("GameDemo");
        controller.AddComponent<MessageEndpoint>();
        controller.AddComponent<GameStarter>();
        controller.AddComponent(new GameDemoController { settings = Parse(Environment.GetEnvironmentVariable(ENVIRONMENT)) });
    }

    /// <summary>The demo's settings; anything missing or unreadable keeps its default.</summary>
    public static Dictionary<string, int> Parse(string? text)
    {
        var settings = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["players"] = 2, ["turn"] = 4, ["mode"] = ModePanel.RANDOM_MODE, ["level"] = 0, ["hint"] = 1, ["maji"] = 0, ["seed"] = 1, ["room"] = 0,
        };
        foreach (var pair in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            if (int.TryParse(pair[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                settings[pair[..eq]] = v;
        }
        return settings;
    }
}
