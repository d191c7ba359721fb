using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Lobby;
using KaiteAtete.Net;
using KaiteAtete.Platform;

namespace KaiteAtete.Preview;

/// <summary>Joins the demo room (opening it when nobody has), takes a colour by list place, and at the host starts the game once everyone is there.</summary>
public sealed class GameDemoController : Behaviour
{
    public Dictionary<string, int> settings = GameDemoScene.Parse(null);

    private RoomServiceManager roomService = null!;
    private GameStarter starter = null!;
    private bool asked;
    private bool create;
    private int colour = -1;

    private string Password => "demo" + settings["room"].ToString(CultureInfo.InvariantCulture);

    protected internal override void Awake()
    {
        roomService = RoomServiceManager.singleton!;
        starter = GetComponent<GameStarter>();
    }

    /// <summary>Names for copies that have none yet, picked by the profile folder's last letter (profiles a, b, c, d).</summary>
    public static readonly string[] NAMES = ["はるか", "ゆうと", "みさき", "こうた"];

    protected internal override void Start()
    {
        if (SettingsStore.GetString(Defain.PLAYER_NAME_KEY) == "")
        {
            var last = Application.persistentDataPath.TrimEnd('/', '\\');
            var letter = last.Length > 0 ? char.ToLowerInvariant(last[^1]) : 'a';
            SettingsStore.SetString(Defain.PLAYER_NAME_KEY, NAMES[letter is >= 'a' and <= 'd' ? letter - 'a' : 0]);
        }
        roomService.Connect();
    }

    protected internal override void Update()
    {
        var state = roomService.GetConnectStatus();
        if (state == RoomServiceManager.JOINED_LOBBY && (!asked || roomService.isError))
        {
            // join first; nobody there yet: open it; two copies opening at once lose one create, which then joins
            if (asked) create = !create;
            asked = true;
            if (create) roomService.CreateRoom("デモ", Password, settings["turn"], settings["mode"], settings["level"], settings["hint"] == 1, settings["maji"] == 1);
            else roomService.JoinRoom(Password);
        }
        if (state != RoomServiceManager.JOINED) return;

        var players = roomService.GetPlayerList();
        var place = players.FindIndex(p => p.IsLocal);
        if (place != colour)
        {
            colour = place;
            roomService.SetColor(place);
            roomService.SetLocalPlayerCustomProperties();
        }
        if (place != 0 || starter.isStarted || players.Count < settings["players"]) return;
        for (var i = 0; i < players.Count; i++)
            if (players[i].PropertyText("color") != i.ToString(CultureInfo.InvariantCulture)) return;
        GameRandom.Seed(settings["seed"]);
        starter.OnStart();
    }
}
