namespace KaiteAtete.Bots;

public enum BotFaultKind
{
    /// <summary>The bot's engine gets no frames for a while (a GC pause, a dragged window, a busy laptop).</summary>
    Stall,

    /// <summary>What the server sends the bot is held for a while, then delivered in order.</summary>
    Hold,

    /// <summary>The bot is gone for good: no more frames, its connection reset, as a crash.</summary>
    Kill,

    /// <summary>The bot's network goes away for a while: its connection reset, new ones refused, then let through.</summary>
    Drop,
}

/// <summary>
/// One fault for one bot: it fires once, <see cref="After"/> seconds after the bot's game is first seen in phase
/// <see cref="Phase"/> of turn <see cref="Turn"/> (with <see cref="Room"/>, after any bot of the room is first seen
/// there: a stall that starts as the turn ends elsewhere), and lasts <see cref="Seconds"/> (a kill lasts for ever).
/// <see cref="Writer"/>, when set, asks for the bot to be (true) or not to be (false) the turn's writer. A stall with
/// <see cref="Until"/> lasts until the room is first seen ending that turn, and <see cref="Seconds"/> more (at most
/// <see cref="BotGame.UNTIL_LIMIT"/> seconds: a room that waits for the stalled client does not get there).
/// A fault whose moment never comes (the turn ended sooner) does not fire.
/// </summary>
public sealed record BotFault(BotFaultKind Kind, int Turn, int Phase, double After, double Seconds, bool Room = false, bool? Writer = null, int Until = 0)
{
    public override string ToString() =>
        $"{Kind.ToString().ToLowerInvariant()} {(Until > 0 ? $"until turn {Until} ends +" : "")}{Seconds:F1} s at turn {Turn} phase {Phase}" +
        $"{(Room ? " (room)" : "")}{(Writer is { } w ? w ? " writing" : " guessing" : "")} +{After:F1} s";
}

/// <summary>Which faults a run injects, from a list such as "stalls,kills,server".</summary>
public sealed record BotFaultSet(bool Stalls, bool Delays, bool Kills, bool Server, bool Drops = false)
{
    /// <summary>The longest stall a schedule draws (seconds); the shortest is half a second.</summary>
    public double StallMax { get; init; } = 10;

    public static readonly BotFaultSet None = new(false, false, false, false);

    public bool Any => Stalls || Delays || Kills || Server || Drops;

    public static BotFaultSet Parse(string? list)
    {
        var set = None;
        foreach (var word in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            set = word switch
            {
                "stalls" => set with { Stalls = true },
                "delays" => set with { Delays = true },
                "kills" => set with { Kills = true },
                "server" => set with { Server = true },
                "drops" => set with { Drops = true },
                _ => throw new FormatException($"unknown fault \"{word}\" (stalls, delays, kills, server, drops)"),
            };
        return set;
    }

    public override string ToString() =>
        Any ? string.Join(",", new[] { Stalls ? "stalls" : "", Delays ? "delays" : "", Kills ? "kills" : "", Server ? "server" : "", Drops ? "drops" : "" }.Where(s => s != "")) : "none";

    /// <summary>
    /// A room's schedule, one list per bot, from the room's seed. Stalls of 0.5–10 s (<see cref="StallMax"/>) fall on turn ends (the
    /// correct/time-up banners), on turn starts and inside drawing; holds of 0.2–3 s on drawing and turn ends;
    /// a kill (in rooms whose index the caller picks) takes one bot in the drawing phase of a random turn; drops of
    /// 1–20 s (in rooms the caller allows) fall on drawing, turn ends and turn starts, each bot a drop with chance 0.35.
    /// Whether a room is on a server that stops is the runner's business, not a bot's.
    /// </summary>
    public List<BotFault>[] Schedule(int seed, int players, int turns, bool kill, bool drop = true)
    {
        var rng = new Random(seed);
        var plan = Enumerable.Range(0, players).Select(_ => new List<BotFault>()).ToArray();
        double Between(double a, double b) => a + rng.NextDouble() * (b - a);
        for (var i = 0; i < players; i++)
        {
            if (Stalls && rng.NextDouble() < 0.6)
                for (var n = rng.Next(1, 3); n > 0; n--)
                {
                    var turn = rng.Next(1, turns + 1);
                    var seconds = Between(0.5, Math.Max(0.5, StallMax));
                    var (phase, after, room) = rng.NextDouble() switch
                    {
                        // as the turn ends elsewhere: this client may still be drawing or guessing
                        < 0.3 => (Game.GameSceneManager.CORRECT, 0.0, true),
                        < 0.55 => (Game.GameSceneManager.CORRECT, Between(0, 2.5), false),
                        < 0.75 => (Game.GameSceneManager.TERN_START, Between(0, 3), false),
                        _ => (Game.GameSceneManager.GAME, Between(0.5, 30), false),
                    };
                    plan[i].Add(new BotFault(BotFaultKind.Stall, turn, phase, after, seconds, room));
                }
            if (Delays && rng.NextDouble() < 0.6)
                for (var turn = 1; turn <= turns; turn++)
                {
                    plan[i].Add(new BotFault(BotFaultKind.Hold, turn, Game.GameSceneManager.GAME, Between(0, 25), Between(0.2, 3)));
                    if (rng.NextDouble() < 0.5) plan[i].Add(new BotFault(BotFaultKind.Hold, turn, Game.GameSceneManager.CORRECT, Between(0, 1.5), Between(0.2, 3)));
                }
        }
        if (Kills && kill)
            plan[rng.Next(players)].Add(new BotFault(BotFaultKind.Kill, rng.Next(1, turns + 1), Game.GameSceneManager.GAME, Between(0.5, 15), 0));
        // drawn after the others, so that adding drops leaves a seed's other faults where they were
        if (Drops && drop)
            for (var i = 0; i < players; i++)
            {
                if (rng.NextDouble() >= 0.35) continue;
                var (phase, after) = rng.NextDouble() switch
                {
                    < 0.5 => (Game.GameSceneManager.GAME, Between(0.5, 30)),
                    < 0.75 => (Game.GameSceneManager.CORRECT, Between(0, 2.5)),
                    _ => (Game.GameSceneManager.TERN_START, Between(0, 3)),
                };
                plan[i].Add(new BotFault(BotFaultKind.Drop, rng.Next(1, turns + 1), phase, after, Between(1, 20)));
            }
        return plan;
    }
}
