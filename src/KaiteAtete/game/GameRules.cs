using KaiteAtete.Net;

namespace KaiteAtete.Game;

/// <summary>A message of the game that belongs to one turn, as the rules tell them apart.</summary>
public enum TurnMessage
{
    /// <summary>A guesser's right answer ("CorrectAnswer").</summary>
    Correct,

    /// <summary>A client's countdown ran out ("TimeUpRPC").</summary>
    TimeUp,

    /// <summary>The writer skipped the topic ("SkipOdaiRPC").</summary>
    Skip,

    /// <summary>The writer's own topic ("SendSelfOdaiRPC").</summary>
    Topic,

    /// <summary>The writer's turn clock ("TurnClockRPC").</summary>
    Clock,

    /// <summary>A stroke of the writer's pen ("DrowRPC").</summary>
    Stroke,

    /// <summary>A cleared canvas ("AllClearRPC"): the eraser, or a client's start of a turn.</summary>
    Clear,

    /// <summary>The writer's word that its turn's drawing began ("DrawStartRPC").</summary>
    DrawStart,

    /// <summary>The writer's connection stayed away too long while drawing ("WriterAwayRPC").</summary>
    WriterAway,

    /// <summary>A player away at a turn's start has been waited for long enough ("WaitOverRPC").</summary>
    WaitOver,
}

/// <summary>Where the current turn stands by the rules (not by what the screen still shows).</summary>
public enum TurnStage
{
    /// <summary>Banners, topic input, and the wait until every player is ready for this turn.</summary>
    Starting,

    /// <summary>Every player was ready: drawing and guessing.</summary>
    Drawing,

    /// <summary>The turn has ended; its end may still be playing on screen.</summary>
    Ended,
}

/// <summary>What a client does with a turn's message.</summary>
public enum Take
{
    /// <summary>It belongs to this turn and this stage: apply it.</summary>
    Apply,

    /// <summary>The next turn's topic, come while this turn's end still plays: keep it for that turn.</summary>
    Hold,

    /// <summary>From an earlier turn: drop it.</summary>
    Earlier,

    /// <summary>This turn's, but not in this stage (a second turn end, say): drop it.</summary>
    NotNow,

    /// <summary>From a later turn that this client cannot have reached: it is out of step with the room.</summary>
    Later,
}

/// <summary>What a leave means for the game at the moment it is heard.</summary>
public enum LeaveOutcome
{
    /// <summary>The game goes on (a guesser left, or a writer whose turn has not begun drawing).</summary>
    None,

    /// <summary>The writer left while drawing: the turn ends now.</summary>
    WriterLeft,

    /// <summary>One player is left: the game ends now.</summary>
    Alone,
}

/// <summary>
/// The rules of one game on one client: who writes, when a turn ends and why, who scores, the topics and skips,
/// the hint, and which of a turn's messages this client takes in which stage. Every client holds one over the same
/// roster and topics and feeds it the room's events in the one order the server gives them, so every client reaches
/// the same decisions at the same point of that order, however far its screen lags behind. No engine types: the
/// game scene forwards to it and animates what it decided.
/// </summary>
public sealed class GameRules
{
    public const int POINT = 100;
    public const int END_TIME_UP = -1;
    public const int END_WRITER_LEFT = -2;
    public const string HINT_MARK = "●";
    public const string NO_HINT = "?";

    /// <summary>A clock this far behind the writer's is set to the writer's.</summary>
    public const float CLOCK_SLACK = 0.5f;

    /// <summary>Seconds of drawing a turn waits for a writer whose connection dropped before it ends as the writer's leaving.</summary>
    public const float WRITER_WAIT = 10f;

    private readonly string[] odais;
    private readonly int gameTurn;
    private string? heldTopic;
    private int nextWriter = -1;
    private bool writerGone;
    private bool alone;

    private readonly Func<int>? roomSize;

    /// <param name="roomSize">How many players the room holds now (the roster's undeleted records when not given).</param>
    public GameRules(PlayerInfo[] players, string[] odais, int gameTurn, Func<int>? roomSize = null)
    {
        this.players = players;
        this.roomSize = roomSize;
        this.odais = odais;
        this.gameTurn = gameTurn;
        odaiResults = new string[Math.Max(gameTurn, 1)];
        writerResults = new int[Math.Max(gameTurn, 1)];
        nowOdai = OdaiAt(0);
        writer = WriterFor(1);
    }

    /// <summary>The roster records, the same objects the scene shows; deleted ones keep their place.</summary>
    public PlayerInfo[] players { get; }

    public int turn { get; private set; } = 1;
    public int odaiIndex { get; private set; }
    public string nowOdai { get; private set; }
    public TurnStage stage { get; private set; } = TurnStage.Starting;

    /// <summary>Roster index of this turn's writer, or -1 when nobody fits.</summary>
    public int writer { get; private set; }

    /// <summary>How this turn ended: a guesser's roster index, <see cref="END_TIME_UP"/> or <see cref="END_WRITER_LEFT"/>.</summary>
    public int endKind { get; private set; }

    public int correctNum { get; private set; }

    /// <summary>The topic and the writer of each finished turn, index turn − 1.</summary>
    public string[] odaiResults { get; }
    public int[] writerResults { get; }

    /// <summary>The turn after the last has been reached.</summary>
    public bool over => turn > gameTurn;

    public string writerId => writer >= 0 ? players[writer].id : "";

    public int present => players.Count(p => !p.IsDeleted());

    /// <summary>The writer's place for a turn among n players: 1 … n round and round.</summary>
    public static int WriterPlace(int turn, int n)
    {
        if (n <= 0) return 0;
        if (turn <= n) return turn;
        var w = turn % n;
        return w == 0 ? n : w;
    }

    /// <summary>The record that writes in a turn with the roster as it is now.</summary>
    public int WriterFor(int t)
    {
        var w = WriterPlace(t, roomSize?.Invoke() ?? present);
        for (var i = 0; i < players.Length; i++)
            if (!players[i].IsDeleted() && players[i].turn == w) return i;
        return -1;
    }

    /// <summary>Which messages count where: a turn's end, skip and clock only while its drawing runs, its topic until it ends.</summary>
    public static Take Judge(TurnMessage message, int stamp, int turn, TurnStage stage)
    {
        if (stamp < turn) return Take.Earlier;
        // a client that is not at that turn's start yet does not need it: the writer's word begins its drawing
        if (message == TurnMessage.WaitOver) return stamp == turn && stage == TurnStage.Starting ? Take.Apply : Take.NotNow;
        // the canvas: a stroke only in its turn's drawing; a clear until its turn ends (so a quicker client's start of
        // the next turn cannot blank a drawing before it is captured here; this client clears at its own start)
        if (message == TurnMessage.Stroke) return stamp == turn && stage == TurnStage.Drawing ? Take.Apply : Take.NotNow;
        if (message == TurnMessage.Clear) return stamp == turn && stage != TurnStage.Ended ? Take.Apply : Take.NotNow;
        if (stamp > turn)
            return message == TurnMessage.Topic && stamp == turn + 1 && stage == TurnStage.Ended ? Take.Hold : Take.Later;
        return message switch
        {
            TurnMessage.Topic => stage == TurnStage.Ended ? Take.NotNow : Take.Apply,
            TurnMessage.DrawStart => stage == TurnStage.Starting ? Take.Apply : Take.NotNow,
            _ => stage == TurnStage.Drawing ? Take.Apply : Take.NotNow,
        };
    }

    public Take Judge(TurnMessage message, int stamp) => Judge(message, stamp, turn, stage);

    /// <summary>
    /// A ready flag counts for the turn it names: every player in the room at 1 for this turn starts its drawing.
    /// A flag left at 1 from an earlier turn does not. Returns true when this call began the drawing.
    /// </summary>
    public bool CheckReady(IEnumerable<(int initGame, int readyTurn)> room) => CheckReady(room.Select(r => ("", r.initGame, r.readyTurn)));

    /// <summary>As above, by player: one this turn no longer waits for (<see cref="StopWaitingFor"/>) does not count.</summary>
    public bool CheckReady(IEnumerable<(string userId, int initGame, int readyTurn)> room)
    {
        if (stage != TurnStage.Starting) return false;
        foreach (var (userId, initGame, readyTurn) in room)
            if (!notWaitedFor.Contains(userId) && (initGame != 1 || readyTurn != turn)) return false;
        stage = TurnStage.Drawing;
        return true;
    }

    /// <summary>
    /// The writer found every player ready and began its drawing; it says so to the room. A client that was away when
    /// the ready flags came (it sees only where they ended) begins the drawing at this word instead. Every other client
    /// began it before the word came, at the flag the writer saw.
    /// </summary>
    public bool BeginDrawing(int stamp)
    {
        if (Judge(TurnMessage.DrawStart, stamp) != Take.Apply) return false;
        stage = TurnStage.Drawing;
        return true;
    }

    private readonly HashSet<string> notWaitedFor = new(StringComparer.Ordinal);

    /// <summary>
    /// A player whose connection dropped is waited for at a turn's start for <see cref="WRITER_WAIT"/> seconds, then the
    /// turn starts without it: the word to stop waiting goes through the server, so every client stops at one point of
    /// the room's order. Good for this turn only. Returns whether the word counted.
    /// </summary>
    public bool StopWaitingFor(string userId, int stamp)
    {
        if (Judge(TurnMessage.WaitOver, stamp) != Take.Apply || string.IsNullOrEmpty(userId)) return false;
        return notWaitedFor.Add(userId);
    }

    /// <summary>Whether a turn that has waited this long in its drawing for its away writer goes on as if the writer had left.</summary>
    public static bool WriterWaitOver(float awaySeconds) => awaySeconds >= WRITER_WAIT;

    /// <summary>A leave that waited for the drawing to begin (the writer's, or the last other player's) takes effect now.</summary>
    public LeaveOutcome Pending()
    {
        if (stage != TurnStage.Drawing) return LeaveOutcome.None;
        if (alone) return LeaveOutcome.Alone;
        if (writerGone) return LeaveOutcome.WriterLeft;
        return LeaveOutcome.None;
    }

    /// <summary>
    /// A player left: the record is deleted at once and the writing order renumbered, so the writers of later turns
    /// follow from the order of events alone. The writer's leave ends the turn, and the last other player's the
    /// game, once the turn's drawing runs.
    /// </summary>
    public (int index, LeaveOutcome outcome) Leave(string userId)
    {
        var index = Array.FindIndex(players, p => !p.IsDeleted() && p.id == userId);
        if (index >= 0)
        {
            players[index].Delete();
            if (index == writer && stage != TurnStage.Ended) writerGone = true;
        }
        var order = 1;
        foreach (var p in players)
            if (!p.IsDeleted()) p.turn = order++;
        if (present <= 1) alone = true;
        return (index, Pending());
    }

    /// <summary>
    /// Ends the turn: a right answer scores <see cref="POINT"/> for the writer and the guesser; the topic and writer
    /// are recorded; the next turn's writer is fixed here. Returns the roster indices that scored, writer first.
    /// </summary>
    public List<int> EndTurn(int kind, string guesserId = "")
    {
        stage = TurnStage.Ended;
        endKind = kind;
        var scored = new List<int>();
        if (kind >= 0)
        {
            correctNum += 1;
            for (var i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (p.IsDeleted() || (p.id != writerId && p.id != guesserId)) continue;
                p.point += POINT;
                p.monthPoint += POINT;
                p.totalPoint += POINT;
                if (p.id == writerId) scored.Insert(0, i);
                else scored.Add(i);
            }
        }
        if (turn - 1 < odaiResults.Length)
        {
            odaiResults[turn - 1] = nowOdai;
            writerResults[turn - 1] = writer;
        }
        nextWriter = WriterFor(turn + 1);
        return scored;
    }

    /// <summary>After a turn's end has played: the next turn, its topic (a held own topic first) and its writer.</summary>
    public void NextTurn()
    {
        turn += 1;
        odaiIndex += 1;
        nowOdai = heldTopic ?? OdaiAt(odaiIndex);
        heldTopic = null;
        // the writer was fixed at the last turn's end; one who left since still holds the turn, which then ends
        // as the writer's leaving once it draws, as a leave during the drawing would
        writer = nextWriter >= 0 ? nextWriter : WriterFor(turn);
        writerGone = writer >= 0 && players[writer].IsDeleted();
        nextWriter = -1;
        notWaitedFor.Clear();
        stage = TurnStage.Starting;
    }

    /// <summary>The writer skipped: the next topic of the list, if there is one.</summary>
    public bool Skip()
    {
        if (odaiIndex + 1 >= odais.Length) return false;
        odaiIndex += 1;
        nowOdai = OdaiAt(odaiIndex);
        return true;
    }

    public void SetTopic(string odai) => nowOdai = odai;

    /// <summary>
    /// The writer's word at its drawing's start names the turn's place in the topic list and its topic. A client back
    /// from a drop may have missed a skip or the topic itself (their calls went with the last turn's canvas); it takes
    /// the writer's. Returns whether anything changed here.
    /// </summary>
    public bool FollowWritersTopic(int stamp, int writersIndex, string writersTopic)
    {
        if (stamp != turn || stage == TurnStage.Ended || writersIndex < 0 || (odais.Length > 0 && writersIndex >= odais.Length)) return false;
        if (odaiIndex == writersIndex && nowOdai == writersTopic) return false;
        odaiIndex = writersIndex;
        nowOdai = writersTopic;
        return true;
    }

    public void HoldTopic(string odai) => heldTopic = odai;

    /// <summary>Whether a confirmed skip is this client's to make: the writer's, in its own turn's drawing, with skips left.</summary>
    public bool MaySkip(bool isWriter, int openedInTurn, int skipsLeft) =>
        isWriter && openedInTurn == turn && stage == TurnStage.Drawing && skipsLeft > 0;

    /// <summary>The guessers' header: one mark per character of the topic with hints, else a question mark.</summary>
    public static string Hint(string odai, bool hintMode) =>
        hintMode ? string.Concat(Enumerable.Repeat(HINT_MARK, odai.Length)) : NO_HINT;

    /// <summary>
    /// A clock more than <see cref="CLOCK_SLACK"/> behind the writer's (more time left) catches up with it. One ahead
    /// stays: the writer's time comes late by the network's delay, so it can only say that a clock is behind.
    /// </summary>
    public static float FollowClock(float own, float writers) => own - writers > CLOCK_SLACK ? writers : own;

    private string OdaiAt(int i) => i >= 0 && i < odais.Length ? odais[i] ?? "" : "";
}
