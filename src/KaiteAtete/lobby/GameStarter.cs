using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Lobby;

/// <summary>
/// The start of a game, on the object that carries the scene's message endpoint. The host's <see cref="OnStart"/>
/// puts everyone under the loading overlay, closes the room, draws the topics and the writing order and sends both
/// through the server; every client, the host included, stores them for the game scene and loads it.
/// The waiting room calls it from its start button and countdown; tests and bots may call it on a bare object.
/// </summary>
public sealed class GameStarter : Behaviour
{
    /// <summary>Topics drawn beyond the number of turns: what skips consume.</summary>
    public const int ODAI_BUFFER = 14;

    public const string LOADING_RPC = RoomMessages.LOADING;
    public const string MOVE_GAME_SCENE_RPC = RoomMessages.MOVE_GAME_SCENE;

    public MessageEndpoint endpoint = null!;
    public RoomServiceManager roomService = null!;

    /// <summary>Longest wait under the start's overlay for the game to begin (the host may drop meanwhile).</summary>
    public const float START_WAIT_SECONDS = 20f;

    /// <summary>The scene's busy overlay; a bare object has none.</summary>
    public Core.Loading? loading;

    /// <summary>Called when a start announced by the host has not brought the game within <see cref="START_WAIT_SECONDS"/>.</summary>
    public Action startFailed = Callbacks.Nothing;

    /// <summary>Set by the first start of this visit; a second (a tap and the countdown at once) does nothing.</summary>
    public bool isStarted { get; private set; }

    /// <summary>
    /// Set once the host's start has been seen here (its own or its "Loading"): from then on the room belongs to the
    /// game about to begin, and nothing in the waiting room may open it again.
    /// </summary>
    public bool isUnderWay { get; private set; }

    protected internal override void Awake()
    {
        endpoint = gameObject.GetComponentOrNull<MessageEndpoint>() ?? gameObject.AddComponent<MessageEndpoint>();
        roomService = RoomServiceManager.singleton!;
    }

    /// <summary>The host's start; false when this visit has already started a game.</summary>
    public bool OnStart()
    {
        if (isStarted) return false;
        isStarted = true;
        isUnderWay = true;
        endpoint.Send(LOADING_RPC, RpcMode.AllOwnCopyAtOnce, true);
        roomService.client.SetRoomProperties(null, isOpen: false);
        var turn = RoomValues.Int(roomService, RoomSchema.Turn);
        var mode = RoomValues.Int(roomService, RoomSchema.Mode);
        var level = RoomValues.Int(roomService, RoomSchema.Level);
        var odais = mode == ModePanel.RANDOM_MODE
            ? DrawOdais(LoadTopics(), turn, level, GameRandom.Range)
            : Enumerable.Repeat("", turn).ToArray();
        var roster = PlayerRoster.Build(roomService.GetPlayerList(), GameRandom.Range);
        endpoint.Send(MOVE_GAME_SCENE_RPC, RpcMode.AllViaServer, odais, roster);
        return true;
    }

    private static InputJson LoadTopics()
    {
        var list = InputJson.Load();
        Debug.Log("お題総件数: " + list.results.Length);
        return list;
    }

    /// <summary>The texts of the entries of a level (every entry for the mixed level), in list order.</summary>
    public static List<string> Candidates(InputJson list, int level)
    {
        var wanted = level + 1;
        var candidates = new List<string>();
        foreach (var r in list.results)
            if (level == LevelPanel.MIX || r.level == wanted) candidates.Add(r.odai);
        return candidates;
    }

    /// <summary>
    /// <paramref name="turn"/> + <see cref="ODAI_BUFFER"/> topics of the level, each entry at most once while
    /// unused ones remain. A list shorter than that starts a fresh round rather than waiting for a new entry
    /// that does not exist; a level with no entries at all gives empty topics.
    /// </summary>
    public static string[] DrawOdais(InputJson list, int turn, int level, Func<int, int, int> range)
    {
        var candidates = Candidates(list, level);
        Debug.Log("Level" + (level + 1) + " お題件数: " + candidates.Count);
        var count = Math.Max(0, turn) + ODAI_BUFFER;
        var odais = new string[count];
        if (candidates.Count == 0)
        {
            Debug.LogWarning("the topic list has no entry for level " + (level + 1));
            Array.Fill(odais, "");
            return odais;
        }
        if (candidates.Count < count)
            Debug.LogWarning($"the topic list holds {candidates.Count} entries for level {level + 1}, fewer than the {count} a game draws");
        // a partial shuffle: each draw is uniform over the entries not drawn yet in this round
        var pool = Enumerable.Range(0, candidates.Count).ToArray();
        var left = 0;
        for (var i = 0; i < count; i++)
        {
            if (left == 0) left = pool.Length;
            var j = range(0, left);
            odais[i] = candidates[pool[j]];
            (pool[j], pool[left - 1]) = (pool[left - 1], pool[j]);
            left--;
        }
        return odais;
    }

    // ---- messages ----

    private void Loading(bool flg)
    {
        if (!FromHost()) return;
        if (flg) isUnderWay = true;
        if (flg) StartCoroutine(AwaitGame());
        if (loading == null) return;
        if (flg) loading.Show();
        else loading.Hide();
    }

    private IEnumerator AwaitGame()
    {
        yield return new WaitForSeconds(START_WAIT_SECONDS);
        Debug.LogWarning("the game did not begin after the host's start");
        startFailed();
    }

    private void MoveGameScene(string[] odais, string[] playerInfo)
    {
        if (!FromHost()) return;
        HandOver.odais = odais;
        HandOver._playerInfo = playerInfo;
        SceneManager.LoadScene(Defain.GMAE_SCENE);
    }

    /// <summary>Only the room's first player starts games; a start message from anyone else is dropped.</summary>
    private bool FromHost()
    {
        var players = roomService.client.Players;
        if (players.Count > 0 && players[0].UserId == endpoint.senderId) return true;
        Debug.LogWarning("a start message from " + endpoint.senderId + ", who is not the host, was ignored");
        return false;
    }
}
