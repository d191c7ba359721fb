using System.Diagnostics;
using System.Threading;

namespace KaiteAtete.Bots;

/// <summary>
/// One room of 2–4 bots on a server, from the mode selection to the results, for one or more games in a row.
/// Step it on one thread (<see cref="StepAll"/>, for tests) or give each bot a thread of its own at real-time pace
/// (<see cref="RunThreaded"/>, for the load runner). Afterwards <see cref="Desyncs"/> names every game whose clients
/// disagree on points, topics, correctNum or progressTurn.
/// Faults (<see cref="BotFault"/>) are injected by the driver between a bot's decisions: a stall withholds its frames,
/// a hold and a kill act on its <see cref="BotLink"/>. Every bot has a known fate: a killed one is out; every other
/// one must reach a result or an alert. One that stays in a phase 30 s longer than the phase may last (nothing, or
/// the drawing phase's 90 s), counted from the phase's start or the end of the room's last fault, whichever is later,
/// while no bot of the room has moved to another phase for 30 s, or that reaches no result or alert within 30 s of its
/// server stopping, is marked stuck; each of those times both on the room's clock and in the bot's own game time (a
/// loaded machine gives a bot fewer frames).
/// </summary>
public sealed class BotGame : IDisposable
{
    public static readonly string[] Names = ["ぼっと", "ろぼ", "からくり", "にんぎょう"];

    /// <summary>How long past a fault, or past what a phase may last, a client may go without progress.</summary>
    public const double STUCK_SECONDS = 30;

    /// <summary>The drawing phase's own length (the turn's countdown), which a stuck check allows on top.</summary>
    public const double DRAWING_SECONDS = 90;

    /// <summary>How long the server may hold a vanished player's seat (its resume grace, 60 s by default) and a bit.</summary>
    public const double SEAT_HELD_SECONDS = 65;

    /// <summary>The longest a stall that waits for a turn end lasts.</summary>
    public const double UNTIL_LIMIT = 40;

    /// <summary>How long after a drop the server holds the dropped player's seat (its resume grace): back later is not back.</summary>
    public const double RESUME_GRACE_SECONDS = 60;

    private readonly List<BotClient> bots = new();
    private readonly List<BotFault>[] plans;
    private readonly Watch[] watches;
    private readonly bool realTime;
    private readonly List<string> events = new();
    private volatile bool roomReady;
    private int kills;
    private double serverLostAt = -1;
    private double faultsOverAt = -1;
    private double movedAt = -1;
    private readonly Dictionary<(int Turn, int Phase), double> roomSeen = new();
    private readonly List<Stall> stalls = new();
    private readonly List<Dropped> drops = new();
    private double steppedNow;
    private int idleFrames;

    /// <summary>A stall that fired: whose, how long, at which turn; and where the room was when it was over.</summary>
    public sealed record Stall(int Bot, double Seconds, int Turn, int Phase, bool Room, double At, int Until)
    {
        public int RoomTurnAfter { get; internal set; } = -1;
    }

    /// <summary>
    /// A drop that fired: whose, how long the network stayed down, at which turn and phase, and what the client said it
    /// was then (user id, room, games finished, connections made). <see cref="BackAt"/> is when it was first seen back:
    /// a new connection through its link, in the same room under the same user id, and no longer taking its seat back.
    /// </summary>
    public sealed record Dropped(int Bot, double Seconds, int Turn, int Phase, double At, string UserId, string Room, int Games, int Connections)
    {
        public double BackAt { get; internal set; } = -1;

        /// <summary>Back within the server's grace.</summary>
        public bool BackInTime => BackAt >= 0 && BackAt - At <= RESUME_GRACE_SECONDS;
    }

    private sealed class Watch
    {
        public Stall? Stalled;
        public readonly HashSet<BotFault> Fired = new();
        public (int Turn, int Phase) Seen = (-2, -2);
        public double SeenAt;
        public int SeenFrame;
        public int LostFrame = -1;
        public double StallUntil = -1;
        public int KillsKnown;
        public bool AlertNoted;
    }

    /// <param name="faults">Faults to schedule from the seed (stalls, holds; a kill when <paramref name="kill"/>).</param>
    /// <param name="linked">Each bot through a <see cref="BotLink"/> even when no scheduled fault needs one (for <see cref="Inject"/>).</param>
    /// <param name="drop">Whether drops may be scheduled in this room (not in one whose server is meant to stop: its fate is the server's).</param>
    public BotGame(Uri server, int players, int turn, int mode, int level, bool hint, bool maji, int rounds, int seed, bool realTime,
        BotFaultSet? faults = null, bool kill = false, bool linked = false, bool drop = true)
    {
        if (players is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(players), players, "a game has 2 to 4 players");
        faults ??= BotFaultSet.None;
        this.realTime = realTime;
        var password = "ぼっと" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var links = linked || faults.Delays || (faults.Kills && kill) || (faults.Drops && drop);
        for (var i = 0; i < players; i++)
        {
            var room = new BotRoom(Names[i], password, i == 0, players, turn, mode, level, hint, maji, rounds, seed * 7 + i);
            bots.Add(new BotClient(server, room, realTime, links ? new BotLink(server) : null));
        }
        plans = faults.Schedule(seed * 31 + 5, players, turn, kill, drop);
        watches = bots.Select(_ => new Watch()).ToArray();
    }

    public IReadOnlyList<BotClient> Bots => bots;

    public BotClient Host => bots[0];

    public bool Finished => bots.All(b => b.Finished);

    public TimeSpan Elapsed => clock.Elapsed;

    /// <summary>Faults as they fired and bots as they were found stuck, in order, each with the room's time.</summary>
    public IReadOnlyList<string> Events { get { lock (events) return events.ToArray(); } }

    /// <summary>The faults planned for each bot (the schedule, before any fired).</summary>
    public IReadOnlyList<IReadOnlyList<BotFault>> Plans => plans;

    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Adds a fault to one bot's plan (holds and kills want the game made with links).</summary>
    public void Inject(int bot, BotFault fault) => plans[bot].Add(fault);

    /// <summary>Offers one fault to every bot: the first whose moment (and role) comes takes it, and no other.</summary>
    public void InjectOnce(BotFault fault)
    {
        lock (once) once.Add(fault);
        foreach (var plan in plans) plan.Add(fault);
    }

    private readonly HashSet<BotFault> once = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<BotFault> onceTaken = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The room's time in seconds: the wall clock at real-time pace; stepped, the frames of the bot furthest on
    /// (60 a second), so a stall is counted in the others' game time.
    /// </summary>
    public double Now => realTime ? clock.Elapsed.TotalSeconds : steppedNow;

    /// <summary>Whether <see cref="ServerLost"/> was called.</summary>
    public bool LostServer { get { lock (events) return serverLostAt >= 0; } }

    /// <summary>The server of this room stopped now: every bot still in play must reach a result or an alert soon.</summary>
    public void ServerLost()
    {
        lock (events)
        {
            if (serverLostAt >= 0) return;
            serverLostAt = Now;
            events.Add($"{Now:F1} s: the server stopped");
        }
    }

    /// <summary>One decision of each bot in turn (a stalled bot gets no frames).</summary>
    public void StepAll()
    {
        var max = 0;
        foreach (var b in bots) max = Math.Max(max, b.Frame);
        steppedNow = (max + idleFrames) / 60.0;
        var acted = false;
        for (var i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            Coordinate(i);
            if (!Drive(i)) continue;
            b.Act();
            Reached(i);
            acted = true;
        }
        // every bot stalled at once: the room's time still goes on
        if (!acted) idleFrames++;
    }

    /// <summary>Steps every bot until the condition holds or the wall-clock limit passes; false then.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan limit)
    {
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > end) return false;
            StepAll();
            // other clients' messages come over the network: give them a moment
            System.Threading.Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Every bot on a thread of its own until all are finished or the limit passes; false then.</summary>
    public bool RunThreaded(TimeSpan limit)
    {
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        var threads = bots.Select((b, i) => new System.Threading.Thread(() =>
        {
            while (!b.Finished && Stopwatch.GetTimestamp() < end)
            {
                Coordinate(i);
                if (Drive(i))
                {
                    b.Act();
                    Reached(i);
                }
                else System.Threading.Thread.Sleep(5);
            }
        }, 256 * 1024)
        { IsBackground = true, Name = "bot " + b.Room.name }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return Finished;
    }

    /// <summary>Marks every bot that is still going as stuck (a run that ran out of time).</summary>
    public void GiveUp(string why)
    {
        foreach (var b in bots)
            if (!b.Finished) MarkStuck(b, why);
    }

    private void Coordinate(int i)
    {
        var b = bots[i];
        if (i == 0)
        {
            if (!roomReady && b.Stage == Bot.WAITING) roomReady = true;
            // a crashed player will not come back: the next game starts without it
            var w = watches[i];
            for (var known = Volatile.Read(ref kills); w.KillsKnown < known; w.KillsKnown++) b.OnePlayerFewer();
        }
        else if (roomReady) b.AllowJoin();
    }

    /// <summary>The driver's look at one bot before its decision: fires its faults, watches its progress; false while it gets no frames.</summary>
    private bool Drive(int i)
    {
        var b = bots[i];
        if (b.Finished) return false;
        var w = watches[i];
        var now = Now;
        if (w.Stalled is { Until: > 0 } open)
        {
            // a stall that ends with a turn end on the others' screens; a room that rightly waits for the stalled
            // client at the turn's start never gets there, so it ends at the latest UNTIL_LIMIT seconds in
            double end;
            lock (roomSeen)
                if (!roomSeen.TryGetValue((open.Until, Game.GameSceneManager.CORRECT), out end)) end = double.MaxValue;
            if (end == double.MaxValue && now < open.At + UNTIL_LIMIT)
            {
                b.Stalled = true;
                return false;
            }
            w.StallUntil = Math.Min(end + open.Seconds, open.At + UNTIL_LIMIT);
            w.Stalled = open with { Until = 0, Seconds = w.StallUntil - open.At };
            lock (stalls) stalls[stalls.IndexOf(open)] = w.Stalled;
            lock (events) faultsOverAt = Math.Max(faultsOverAt, w.StallUntil);
        }
        b.Stalled = now < w.StallUntil;
        if (b.Stalled) return false;
        if (w.Stalled != null)
        {
            w.Stalled.RoomTurnAfter = bots.Where(o => o != b && !o.Finished).Select(o => o.Turn).DefaultIfEmpty(-1).Max();
            Note($"{b.Room.name} stall over at turn {b.Turn} phase {b.Phase}; the others at " +
                 string.Join(", ", bots.Where(o => o != b).Select(o => o.Finished ? o.Stage : $"{o.Turn}/{o.Phase}")));
            w.Stalled = null;
        }
        var seen = (b.Turn, b.Phase);
        if (seen != w.Seen)
        {
            w.Seen = seen;
            w.SeenAt = now;
            w.SeenFrame = b.Frame;
            lock (events) movedAt = Math.Max(movedAt, now);
        }
        double roomAt;
        foreach (var f in plans[i])
        {
            if (w.Fired.Contains(f) || (f.Writer is { } writer && writer != b.IsWriter)) continue;
            if (f.Room)
            {
                // on a bot that has that moment still to come: it lands while the news is on its way or queued
                if (seen.Turn < 1 || seen.Turn > f.Turn || (seen.Turn == f.Turn && seen.Phase >= f.Phase)) continue;
                lock (roomSeen)
                    if (!roomSeen.TryGetValue((f.Turn, f.Phase), out roomAt)) continue;
            }
            else if (f.Turn == seen.Turn && f.Phase == seen.Phase) roomAt = w.SeenAt;
            else continue;
            if (now - roomAt < f.After) continue;
            lock (once)
                if (once.Contains(f) && !onceTaken.Add(f)) continue;
            w.Fired.Add(f);
            Note($"{b.Room.name} {f}");
            // a crashed player's seat may be held for the server's resume grace before the others see it leave
            // and so may a dropped one's, when it does not come back
            lock (events) faultsOverAt = Math.Max(faultsOverAt, now + (f.Kind is BotFaultKind.Kill or BotFaultKind.Drop ? SEAT_HELD_SECONDS : f.Seconds));
            switch (f.Kind)
            {
                case BotFaultKind.Stall:
                    w.StallUntil = now + f.Seconds;
                    w.Stalled = new Stall(i, f.Seconds, b.Turn, b.Phase, f.Room, now, f.Until);
                    if (f.Until > 0)
                        lock (events) faultsOverAt = Math.Max(faultsOverAt, now + UNTIL_LIMIT);
                    lock (stalls) stalls.Add(w.Stalled);
                    b.Stalled = true;
                    return false;
                case BotFaultKind.Hold:
                    b.Link?.Hold(f.Seconds);
                    break;
                case BotFaultKind.Kill:
                    b.Kill();
                    Interlocked.Increment(ref kills);
                    return false;
                case BotFaultKind.Drop when b.Link != null:
                    lock (drops) drops.Add(new Dropped(i, f.Seconds, seen.Turn, seen.Phase, now, b.UserId, b.RoomName, b.Outcomes.Count, b.Link.Connections));
                    b.Link.Drop(f.Seconds);
                    break;
            }
        }
        if (!Returned(i, now)) return false;
        // Both clocks must run out: the room's (past the end of its last fault) and the bot's own game time, which a
        // loaded machine slows down along with everything the bot waits for.
        var frames = b.Frame;
        if (seen.Phase >= 0)
        {
            // a phase may last as long as the rules let it, and a stalled or held peer may hold it up to the fault's end
            // and a client waiting for a slow peer is not stuck while that peer still moves on
            double quiet, moved;
            lock (events) (quiet, moved) = (faultsOverAt, movedAt);
            var idle = now - Math.Max(w.SeenAt, quiet);
            var own = (frames - w.SeenFrame) / 60.0;
            var still = now - Math.Max(moved, quiet);
            var allowed = STUCK_SECONDS + (seen.Phase == Game.GameSceneManager.GAME ? DRAWING_SECONDS : 0);
            if (idle > allowed && own > allowed && still > STUCK_SECONDS)
            {
                MarkStuck(b, $"turn {seen.Turn} phase {seen.Phase} for {now - w.SeenAt:F0} s, {own:F0} s of its own, the room still for {still:F0} s " +
                             $"(others at {string.Join(", ", bots.Where(o => o != b).Select(o => o.Finished ? o.Stage : $"{o.Turn}/{o.Phase}"))})");
                return false;
            }
        }
        double lost;
        lock (events) lost = serverLostAt;
        if (lost >= 0)
        {
            if (w.LostFrame < 0) w.LostFrame = frames;
            var own = (frames - w.LostFrame) / 60.0;
            if (now - lost > STUCK_SECONDS && own > STUCK_SECONDS)
            {
                MarkStuck(b, $"neither a result nor an alert {now - lost:F0} s ({own:F0} s of its own) after the server stopped (stage {b.Stage}, turn {seen.Turn} phase {seen.Phase})");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Watches a dropped bot come back: seen back when its client has made a new connection since the drop and says it is
    /// in the same room under the same user id, not still taking its seat back. One not back within the grace is lost:
    /// taken out as a player who gave up (not stuck; its fate is the drop's); false then.
    /// </summary>
    private bool Returned(int i, double now)
    {
        var b = bots[i];
        Dropped? open = null;
        lock (drops)
            foreach (var d in drops)
                if (d.Bot == i && d.BackAt < 0) open = d;
        if (open == null || b.Link == null) return true;
        if (!b.Link.IsDown && b.Link.Connections > open.Connections && b.ConnectionState == Platform.Rooms.RoomClientState.Joined &&
            b.RoomName == open.Room && b.UserId == open.UserId && !b.Reconnecting)
        {
            open.BackAt = now;
            Note($"{b.Room.name} back {now - open.At:F1} s after its drop, at turn {b.Turn} phase {b.Phase}");
            return true;
        }
        // an alert ends it by itself; a client that neither comes back nor says so in time is given up
        if (now - open.At <= SEAT_HELD_SECONDS || b.Alerted) return true;
        b.Lost = true;
        Interlocked.Increment(ref kills);
        Note($"{b.Room.name} lost: not back {now - open.At:F0} s after its drop (stage {b.Stage}, connection {b.ConnectionState}, turn {b.Turn} phase {b.Phase})");
        b.Link.Cut();
        return false;
    }

    /// <summary>The drops that fired, in order.</summary>
    public IReadOnlyList<Dropped> Drops { get { lock (drops) return drops.ToArray(); } }

    /// <summary>
    /// Whether a drop ended as a resume: the bot was back in its seat within the grace, and the game went on — it finished
    /// that game at a result that agrees with the others' (no desync, not stuck, not at an alert), or was killed later
    /// by another fault.
    /// </summary>
    public bool Resumed(Dropped d)
    {
        var b = bots[d.Bot];
        if (!d.BackInTime || b.Stuck != "" || b.Lost || b.Failed) return false;
        if (b.Killed) return true;
        if (b.Outcomes.Count <= d.Games) return false;
        var game = d.Games + 1;
        return !Desyncs().Any(line => line.StartsWith($"game {game}:", StringComparison.Ordinal));
    }

    /// <summary>Notes the first moment any bot of the room is in a turn and phase, right after its decision, and an alert it stopped at.</summary>
    private void Reached(int i)
    {
        var b = bots[i];
        if (b.Alerted && !watches[i].AlertNoted)
        {
            watches[i].AlertNoted = true;
            Note($"{b.Room.name} at the alert \"{b.AlertText}\" (connection {b.ConnectionState})");
        }
        var at = (b.Turn, b.Phase);
        if (at.Phase < 0) return;
        lock (roomSeen) roomSeen.TryAdd(at, Now);
    }

    private void MarkStuck(BotClient b, string why)
    {
        try { why += "; it shows " + b.Describe(); }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.CSharp.RuntimeBinder.RuntimeBinderException or System.Reflection.TargetInvocationException) { }
        b.Stuck = why;
        Note($"{b.Room.name} STUCK: {why}");
        // and what the others show, read from this thread: a look for the log, racing their own frames
        foreach (var o in bots)
        {
            if (o == b || o.Finished) continue;
            try { Note($"  {o.Room.name} then shows {o.Describe()}"); }
            catch (Exception e) when (e is InvalidOperationException or Microsoft.CSharp.RuntimeBinder.RuntimeBinderException or System.Reflection.TargetInvocationException or NullReferenceException) { }
        }
        // out of the room, so that the others are judged on their own
        if (b.Link != null) b.Link.Cut();
        else b.Client.Call("KaiteAtete.Bots.BotClient", "DisconnectHere");
    }

    private void Note(string what)
    {
        lock (events) events.Add($"{Now:F1} s: {what}");
    }

    public int StuckCount => bots.Count(b => b.Stuck != "");

    /// <summary>The stalls that fired, in order.</summary>
    public IReadOnlyList<Stall> Stalls { get { lock (stalls) return stalls.ToArray(); } }

    /// <summary>
    /// Games (by index) on which two clients that both finished it disagree, with what they said; empty when all agree.
    /// Points are compared player by player where both list the player (a leaver's card may be gone on one screen and
    /// not yet on another); topics, correctNum, progressTurn and the end status whole.
    /// </summary>
    public List<string> Desyncs()
    {
        var found = new List<string>();
        var games = bots.Max(b => b.Outcomes.Count);
        for (var g = 0; g < games; g++)
        {
            var finished = bots.Where(b => g < b.Outcomes.Count).ToList();
            var disagree = false;
            for (var x = 0; x < finished.Count && !disagree; x++)
                for (var y = x + 1; y < finished.Count && !disagree; y++)
                    disagree = !Agree(finished[x].Outcomes[g], finished[y].Outcomes[g]);
            if (disagree) found.Add($"game {g + 1}: " + string.Join(" | ", finished.Select(b => b.Room.name + " " + b.Outcomes[g])));
        }
        return found;
    }

    /// <summary>Two outcome lines tell the same game: equal fields, and equal points for every player both list.</summary>
    public static bool Agree(string a, string b)
    {
        var fa = Fields(a);
        var fb = Fields(b);
        foreach (var key in fa.Keys.Union(fb.Keys))
        {
            if (key == "points") continue;
            if (!fa.TryGetValue(key, out var va) || !fb.TryGetValue(key, out var vb) || va != vb) return false;
        }
        var pa = Points(fa.GetValueOrDefault("points", ""));
        var pb = Points(fb.GetValueOrDefault("points", ""));
        return pa.All(kv => !pb.TryGetValue(kv.Key, out var v) || v == kv.Value);
    }

    private static Dictionary<string, string> Fields(string outcome) =>
        outcome.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "", StringComparer.Ordinal);

    private static Dictionary<string, string> Points(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "", StringComparer.Ordinal);

    /// <summary>Bots whose PNG count of a game is not one per finished turn.</summary>
    public List<string> MissingPictures()
    {
        var found = new List<string>();
        foreach (var b in bots)
            for (var g = 0; g < b.Outcomes.Count; g++)
            {
                var progress = ProgressTurn(b.Outcomes[g]);
                if (b.PictureCounts[g] != progress - 1) found.Add($"{b.Room.name} game {g + 1}: {b.PictureCounts[g]} pictures for {progress - 1} turns");
            }
        return found;
    }

    public static int ProgressTurn(string outcome)
    {
        const string key = "progressTurn=";
        var at = outcome.IndexOf(key, StringComparison.Ordinal) + key.Length;
        var end = outcome.IndexOf(' ', at);
        return int.Parse(outcome[at..(end < 0 ? outcome.Length : end)], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        foreach (var b in bots) b.Dispose();
    }
}
