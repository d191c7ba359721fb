using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Lobby;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Results;

namespace KaiteAtete.Bots;

/// <summary>
/// A player with no one at the keyboard. It lives in its own engine (next to the HeadlessHost it drives) and plays
/// through the real scenes as a person would, by taps, typing and drags: makes or joins a friend room by password,
/// starts when everyone is in, draws random strokes, guesses wrong a few times and then right, skips now and then,
/// taps done, types its own topics, and plays again from the results while rounds are left.
/// The rules are the game's own; the bot only decides what to press and when.
/// Everything it hands out is of the runtime's own types, so a driver in another load context can read it.
/// </summary>
public sealed class Bot
{
    public const string SELECTING = "selecting";
    public const string CREATING = "creating";
    public const string WAITING = "waiting";
    public const string PLAYING = "playing";
    public const string RESULT = "result";
    public const string DONE = "done";
    public const string FAILED = "failed";
    /// <summary>An alert came up during or after a game (the room is gone): the bot stops there, as a player would read it.</summary>
    public const string ALERTED = "alerted";

    private const string PLAIN_KANA = "あいうえおかきくけこさしすせそたちつてとなにぬねのはひふへほまみむめもやゆよらりるれろわ";
    private const float CANVAS_INSET = 40f;

    private readonly HeadlessHost host;
    private readonly Random rng;
    private readonly BotRoom room;
    private int roundsLeft;
    private int players;
    private bool joinAllowed;
    private int nextTryFrame;
    private bool requested;
    private GameSceneManager? gsm;
    private Scene? gsmScene;

    // this turn's plan, made when the drawing phase of a new turn is first seen
    private int planTurn = -1;
    private int planStart;
    private int nextStrokeFrame;
    private int skipFrame = -1;
    private int doneFrame = -1;
    private int phraseFrame = -1;
    private readonly Queue<(int Frame, bool Right)> guesses = new();
    private int topicTurn = -1;
    private int topicFrame;
    private DateTime gameStartedUtc;

    /// <param name="plan">The room: a <see cref="BotRoom"/> line (one text, so a driver in another load context can hand it over).</param>
    public Bot(HeadlessHost host, string plan)
    {
        this.host = host;
        room = BotRoom.Parse(plan);
        rng = new Random(room.seed);
        roundsLeft = Math.Max(1, room.rounds);
        players = room.players;
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, room.name);
    }

    /// <summary>Where the bot is: one of the stage constants.</summary>
    public string Stage { get; private set; } = SELECTING;

    /// <summary>Why the bot stopped, when it failed.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>The alert's text, when the bot stopped at one.</summary>
    public string AlertText { get; private set; } = "";

    /// <summary>The game's phase and turn as this client sees them; -1 outside the game scene.</summary>
    public int Phase { get; private set; } = -1;
    public int Turn { get; private set; } = -1;
    public bool IsWriter { get; private set; }

    /// <summary>Games whose scene this bot reached.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Games finished so far; each one's outcome is read before the next starts.</summary>
    public int GamesPlayed { get; private set; }

    public string UserId => RoomServiceManager.singleton?.client.UserId ?? "";

    /// <summary>The room connection's state and room, as the client itself tells them ("" without a connection).</summary>
    public string ConnectionState => RoomServiceManager.singleton?.client.State ?? "";
    public string RoomName => RoomServiceManager.singleton?.client.RoomName ?? "";

    /// <summary>Whether the client says it is still taking its seat back after a drop (false from a client that never does).</summary>
    public bool Reconnecting => RoomServiceManager.singleton?.client is { } c && ReconnectingFlag?.GetValue(c) is true;

    // a client that resumes on its own tells so; one that does not has no such flag
    private static readonly System.Reflection.PropertyInfo? ReconnectingFlag = typeof(Platform.Rooms.RoomClient).GetProperty("Reconnecting");

    public int Frame => host.Frame;

    /// <summary>Strokes drawn, guesses typed, skips and own topics typed over every game.</summary>
    public int Strokes { get; private set; }
    public int Guesses { get; private set; }
    public int Skips { get; private set; }
    public int TopicsTyped { get; private set; }

    /// <summary>The last finished game as every client should agree on it: points by user id, topics, counts.</summary>
    public Dictionary<string, int> Points { get; } = new(StringComparer.Ordinal);
    public string[] Odais { get; private set; } = [];
    public int CorrectNum { get; private set; }
    public int ProgressTurn { get; private set; }
    public int GameEndStat { get; private set; }

    /// <summary>Turns of the last game whose drawing was written as a PNG file.</summary>
    public int Pictures { get; private set; }

    /// <summary>Each finished game in one line (points by user id, topics, counts), for comparing clients game by game.</summary>
    public List<string> Outcomes { get; } = new();

    /// <summary>Each finished game's PNG count, beside <see cref="Outcomes"/>.</summary>
    public List<int> PictureCounts { get; } = new();

    /// <summary>The host's go-ahead for a guest to type the password (the room exists).</summary>
    public void AllowJoin() => joinAllowed = true;

    /// <summary>What the bot's game screen shows and waits for, for the log of a client found stuck.</summary>
    public string Describe()
    {
        var rs = RoomServiceManager.singleton;
        var connection = rs?.GetConnectStatus() ?? "none";
        if (host.SceneName != Defain.GMAE_SCENE || gsm == null || !ReferenceEquals(SceneManager.ActiveScene, gsmScene))
            return $"scene {host.SceneName}, stage {Stage}, connection {connection}";
        static string Prop(Platform.Rooms.RoomMember p, string key) => p.Properties.TryGetValue(key, out var v) ? v.ToString() ?? "" : "-";
        // the ready flag and, where the game stamps it, the turn it speaks of
        var flags = rs == null ? "" : string.Join(" ", rs.client.Players.Select(p => $"{p.NickName}={Prop(p, Protocol.Rooms.RoomSchema.InitGame)}/{Prop(p, "readyTurn")}"));
        return $"turn {gsm.turn} phase {gsm.phase}, writer {gsm.isWriter}, title {gsm.ternTitle.shown}, message {gsm.ternMessage.shown}, " +
               $"topic input {gsm.odaiInput.shown}, correct {gsm.correctMsg.shown}, time-up {gsm.timeupMsg.shown}, writer left {gsm.writerExitMsg.shown}, " +
               $"last turn {gsm.lastTurnMsg.gameObject.activeSelf}, loading {host.IsShown("Loading")}, skip window {gsm.skipWindow.shown}, " +
               $"waiting overlay {host.IsShown("OdaiInputNow")}, alert {host.IsShown("Alert")}, " +
               $"ready {flags}, connection {connection}, players {rs?.client.Players.Count}";
    }

    /// <summary>One player of the room is gone for good: the host starts the next game without waiting for it.</summary>
    public void OnePlayerFewer() => players = Math.Max(1, players - 1);

    /// <summary>Starts the game from the mode selection, connecting to the room service.</summary>
    public void Begin() => host.LoadScene(Defain.SELECT_MODE_SCENE);

    /// <summary>One decision, and the frames it takes (at least one).</summary>
    public void Act()
    {
        if (Stage is DONE or FAILED or ALERTED)
        {
            host.Step();
            return;
        }
        try
        {
            // a scene's alert is placed shown and hides itself in its first frame: look only after that
            if (Stage is PLAYING or RESULT && ReferenceEquals(SceneManager.ActiveScene, lookedScene) && host.Frame - sceneFrame >= 2 && host.IsShown("Alert"))
            {
                AlertText = host.IsShown("AlertMessage") ? host.TextOf("AlertMessage") : "";
                Stage = ALERTED;
                Debug.Log("bot: stopped at the alert " + AlertText);
                host.Step();
                return;
            }
            switch (host.SceneName)
            {
                case Defain.SELECT_MODE_SCENE: Select(); break;
                case CreateRoomScene.NAME: Create(); break;
                case Defain.JOIN_ROOM_SCENE: InWaitingRoom(); break;
                case Defain.GMAE_SCENE: Play(); break;
                case Defain.RESULT_SCENE: Results(); break;
                case Defain.TITLE_SCENE: Fail("sent back to the title"); break;
            }
        }
        catch (InvalidOperationException e)
        {
            // a button that went away between the look and the tap: look again next frame
            Debug.LogWarning("bot: " + e.Message);
        }
        host.Step();
        Look();
    }

    private Scene? lookedScene;
    private int sceneFrame;

    private void Look()
    {
        if (!ReferenceEquals(SceneManager.ActiveScene, lookedScene))
        {
            lookedScene = SceneManager.ActiveScene;
            sceneFrame = host.Frame;
        }
        if (host.SceneName == Defain.GMAE_SCENE && gsm != null && ReferenceEquals(SceneManager.ActiveScene, gsmScene))
        {
            Phase = gsm.phase;
            Turn = gsm.turn;
            IsWriter = gsm.isWriter;
        }
        else
        {
            Phase = Turn = -1;
            IsWriter = false;
        }
    }

    private void Fail(string why)
    {
        Failure = why + " (scene " + host.SceneName + ")";
        Stage = FAILED;
        Debug.LogWarning("bot failed: " + Failure);
    }

    private bool NotBusy => !host.IsShown("Loading");

    private bool Due => host.Frame >= nextTryFrame;

    private void Later(float seconds) => nextTryFrame = host.Frame + (int)(seconds * 60);

    // ---- lobby ----

    private void Select()
    {
        Stage = SELECTING;
        var rs = RoomServiceManager.singleton;
        if (rs == null || !NotBusy || !Due) return;
        if (host.IsShown("Alert"))
        {
            // a join that found no room yet (the host is still creating it), or a connection that failed as the scene
            // opened: close and try again (the create and join steps connect again)
            host.Tap("AlertCloseBtn");
            Later(0.5f);
            return;
        }
        if (rs.GetConnectStatus() is not (RoomServiceManager.JOINED_LOBBY or RoomServiceManager.DISCONNECTED)) return;
        if (room.isHost)
        {
            host.Tap("FriendCreateRoomBtn");
            Later(2);
        }
        else if (joinAllowed)
        {
            if (!host.IsShown("WindowField")) host.Tap("FriendJoinRoomBtn");
            host.Step();
            // a join that failed leaves its window up with the password still typed: typing adds to it, so start over
            host.Get<Platform.UI.InputField>("WindowFieldField").text = "";
            host.Fill("WindowFieldField", room.password);
            host.Tap("WindowJoinBtn");
            Later(2);
        }
    }

    private void Create()
    {
        Stage = CREATING;
        if (!NotBusy || !Due) return;
        if (host.IsShown("Alert"))
        {
            var text = host.TextOf("AlertMessage");
            if (text != Error.NETWORK_ERROR)
            {
                Fail("the room could not be created: " + text);
                return;
            }
            // the network went away under the creation: close and press create again, as a player would
            host.Tap("AlertCloseBtn");
            Later(1);
            return;
        }
        var frame = host.Get<TurnSelectFrame>("TurnSelectFrame");
        var mode = host.Get<ModePanel>("ModePanel");
        var level = host.Get<LevelPanel>("LevelPanel");
        // the level first: own-topic modes grey the level selector out
        for (var i = 0; i < 8 && frame.turn != room.turn; i++) host.Tap(frame.turn < room.turn ? "TurnSelectRightBtn" : "TurnSelectLeftBtn");
        for (var i = 0; i < 8 && mode.gameMode != GameSceneManager.RANDOM_MODE; i++) host.Tap("ModeSelectLeftBtn");
        for (var i = 0; i < 8 && level.level != room.level; i++) host.Tap(level.level < room.level ? "LevelSelectRightBtn" : "LevelSelectLeftBtn");
        for (var i = 0; i < 8 && mode.gameMode != room.mode; i++) host.Tap(mode.gameMode < room.mode ? "ModeSelectRightBtn" : "ModeSelectLeftBtn");
        if (host.Get<CheckBox>("HintCheckBox").isCheck != room.hint) host.Tap("HintCheckBox");
        if (host.Get<CheckBox>("MajiOekakiCheckBox").isCheck != room.maji) host.Tap("MajiOekakiCheckBox");
        if (frame.turn != room.turn || mode.gameMode != room.mode)
        {
            Fail($"the room's selectors stopped at {frame.turn} turns, mode {mode.gameMode}");
            return;
        }
        host.Fill("AikotobaBoxField", room.password);
        host.Tap("CreateBtn");
        Later(2);
    }

    private void InWaitingRoom()
    {
        Stage = WAITING;
        requested = false;
        if (!room.isHost || !NotBusy || !Due) return;
        var rs = RoomServiceManager.singleton!;
        if (rs.client.Players.Count != players || !host.IsShown("StartBtn")) return;
        // everyone's card up on the host's screen before the start, as a person would wait for it
        if (Enumerable.Range(1, players).Any(i => !host.IsShown("PlayerNode" + i))) return;
        host.Tap("StartBtn");
        Later(3);
    }

    private void Results()
    {
        if (Stage == PLAYING)
        {
            ReadOutcome();
            GamesPlayed++;
            roundsLeft--;
            Stage = RESULT;
            Later(0.5f + (float)rng.NextDouble());
        }
        if (roundsLeft <= 0)
        {
            Stage = DONE;
            return;
        }
        if (!Due || requested || !host.IsShown(ResultSceneManager.ONE_MORE_BTN)) return;
        host.Tap(ResultSceneManager.ONE_MORE_BTN);
        requested = true;
    }

    private void ReadOutcome()
    {
        Points.Clear();
        foreach (var p in HandOver.playerInfo)
            if (!p.IsDeleted()) Points[p.id] = p.point;
        Odais = (string[])HandOver.odaiResultArry.Clone();
        CorrectNum = HandOver.correctNum;
        ProgressTurn = HandOver.progressTurn;
        GameEndStat = HandOver.gameEndStat;
        Pictures = 0;
        for (var t = 1; t < ProgressTurn; t++)
        {
            // only this game's: an earlier game in the same room leaves its files behind
            var file = new FileInfo(Path.Combine(host.DataPath, CaptureFromCamera.FILENAME + t + ".png"));
            if (file.Exists && file.LastWriteTimeUtc >= gameStartedUtc) Pictures++;
        }
        var points = string.Join(",", Points.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + ":" + kv.Value));
        var topics = string.Join(",", Odais.Take(Math.Max(0, ProgressTurn - 1)));
        Outcomes.Add($"points={points} topics={topics} correctNum={CorrectNum} progressTurn={ProgressTurn} end={GameEndStat}");
        PictureCounts.Add(Pictures);
    }

    // ---- the game ----

    private GameSceneManager Gsm()
    {
        var scene = SceneManager.ActiveScene;
        if (gsm == null || !ReferenceEquals(scene, gsmScene))
        {
            gsm = host.Get<GameSceneManager>(nameof(GameSceneManager));
            gsmScene = scene;
            planTurn = topicTurn = -1;
            gameStartedUtc = DateTime.UtcNow.AddSeconds(-1);
            GamesStarted++;
        }
        return gsm;
    }

    private void Play()
    {
        Stage = PLAYING;
        var g = Gsm();
        if (g.phase == GameSceneManager.TERN_START && g.isWriter && g.odaiInput.shown) OwnTopic(g);
        if (g.phase != GameSceneManager.GAME) return;
        if (planTurn != g.turn) Plan(g);
        if (g.isWriter) Draw(g);
        else Guess(g);
        if (phraseFrame >= 0 && host.Frame >= phraseFrame)
        {
            phraseFrame = -1;
            var name = "HukidashiBtn" + rng.Next(12);
            if (host.IsShown(name)) host.Tap(name);
        }
    }

    private int In(float minSeconds, float maxSeconds) =>
        host.Frame + (int)((minSeconds + rng.NextDouble() * (maxSeconds - minSeconds)) * 60);

    private void Plan(GameSceneManager g)
    {
        planTurn = g.turn;
        planStart = host.Frame;
        nextStrokeFrame = In(0.2f, 1f);
        guesses.Clear();
        skipFrame = doneFrame = phraseFrame = -1;
        if (g.isWriter)
        {
            if (g.gameMode == GameSceneManager.RANDOM_MODE && g.skipCount > 0 && rng.NextDouble() < 0.25) skipFrame = In(0.5f, 3f);
            if (g.isMajiMode) doneFrame = In(3f, 8f);
        }
        else
        {
            // a few wrong guesses, then (most turns) the right one; some turns run out of time
            var t = planStart;
            for (var i = rng.Next(1, 4); i > 0; i--) guesses.Enqueue((t = Math.Max(t, In(1f, 6f)), false));
            if (rng.NextDouble() < 0.92) guesses.Enqueue((Math.Max(t, In(4f, 20f)) + 1, true));
        }
        if (rng.NextDouble() < 0.3) phraseFrame = In(0.5f, 8f);
    }

    private void Draw(GameSceneManager g)
    {
        if (g.skipWindow.shown) return;
        if (skipFrame >= 0 && host.Frame >= skipFrame)
        {
            skipFrame = -1;
            var button = g.isMajiMode ? "MajiSkipBtn" : "SkipBtn";
            if (host.IsShown(button) && g.skipCount > 0)
            {
                host.Tap(button);
                if (g.skipWindow.shown)
                {
                    host.Tap("SkipWindowSkipBtn");
                    Skips++;
                }
                return;
            }
        }
        if (doneFrame >= 0 && host.Frame >= doneFrame)
        {
            doneFrame = -1;
            var button = g.gameMode == GameSceneManager.RANDOM_MODE ? "DekitaBtn" : "DekitaBtnLong";
            if (host.IsShown(button)) host.Tap(button);
            return;
        }
        if (host.Frame < nextStrokeFrame) return;
        host.DragPath(RandomStroke());
        Strokes++;
        nextStrokeFrame = In(0.1f, 1.2f);
    }

    /// <summary>A stroke of a few to a dozen points, one a frame, inside the canvas.</summary>
    private List<Vector2> RandomStroke()
    {
        var points = new List<Vector2>();
        var at = CanvasPoint(rng.NextSingle(), rng.NextSingle());
        for (var i = rng.Next(4, 13); i > 0; i--)
        {
            points.Add(at);
            at += new Vector2(rng.Next(-60, 61), rng.Next(-60, 61));
            at = ClampToCanvas(at);
        }
        return points;
    }

    /// <summary>A world point at fractions (0…1, from the top-left) across the canvas, kept off its edge.</summary>
    private static Vector2 CanvasPoint(float fx, float fy)
    {
        var r = GameScene.CanvasRect;
        var x = r.left + CANVAS_INSET + fx * (r.width - 2 * CANVAS_INSET);
        var y = r.top + CANVAS_INSET + fy * (r.height - 2 * CANVAS_INSET);
        var c = new FrameRect(x, y, x, y).Centre;
        return new Vector2(c.X, c.Y);
    }

    private static Vector2 ClampToCanvas(Vector2 p)
    {
        var a = CanvasPoint(0, 0);
        var b = CanvasPoint(1, 1);
        return new Vector2(Math.Clamp(p.X, Math.Min(a.X, b.X), Math.Max(a.X, b.X)), Math.Clamp(p.Y, Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y)));
    }

    private void Guess(GameSceneManager g)
    {
        if (guesses.Count == 0 || host.Frame < guesses.Peek().Frame) return;
        if (!host.IsShown("AnswerBtn") || !g.answerEdit.interactable) return;
        var (_, right) = guesses.Dequeue();
        var text = right ? g.nowOdai : WrongGuess(g.nowOdai);
        if (text.Length == 0) return;
        host.Fill(GameScene.ANSWER_FIELD, text);
        Guesses++;
    }

    private string WrongGuess(string topic)
    {
        for (var i = 0; ; i++)
        {
            var text = Kana(rng.Next(2, 5));
            if (text != topic || i > 10) return text + (text == topic ? "ー" : "");
        }
    }

    private string Kana(int length) => new(Enumerable.Range(0, length).Select(_ => PLAIN_KANA[rng.Next(PLAIN_KANA.Length)]).ToArray());

    private void OwnTopic(GameSceneManager g)
    {
        if (topicTurn != g.turn)
        {
            topicTurn = g.turn;
            topicFrame = In(0.5f, 3f);
            return;
        }
        if (host.Frame < topicFrame) return;
        var input = g.odaiInput;
        var topic = input.gameMode == OdaiInput.FREE_MODE ? Kana(rng.Next(2, 5)) : input.initial + Kana(rng.Next(1, 4));
        input.inputField.text = "";
        host.Fill("OdaiInputField", topic);
        host.Tap("OdaiInputOkBtn");
        TopicsTyped++;
        // a refused topic leaves the window up: the next try comes a little later
        topicFrame = In(0.5f, 1f);
    }
}
