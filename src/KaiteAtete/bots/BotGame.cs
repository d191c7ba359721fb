using System.Diagnostics;

namespace KaiteAtete.Bots;

/// <summary>
/// One room of 2–4 bots on a server, from the mode selection to the results, for one or more games in a row.
/// Step it on one thread (<see cref="StepAll"/>, for tests) or give each bot a thread of its own at real-time pace
/// (<see cref="RunThreaded"/>, for the load runner). Afterwards <see cref="Desyncs"/> names every game whose clients
/// disagree on points, topics, correctNum or progressTurn.
/// </summary>
public sealed class BotGame : IDisposable
{
    public static readonly string[] Names = ["ぼっと", "ろぼ", "からくり", "にんぎょう"];

    private readonly List<BotClient> bots = new();
    private volatile bool roomReady;

    public BotGame(Uri server, int players, int turn, int mode, int level, bool hint, bool maji, int rounds, int seed, bool realTime)
    {
        if (players is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(players), players, "a game has 2 to 4 players");
        var password = "ぼっと" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < players; i++)
        {
            var room = new BotRoom(Names[i], password, i == 0, players, turn, mode, level, hint, maji, rounds, seed * 7 + i);
            bots.Add(new BotClient(server, room, realTime));
        }
    }

    public IReadOnlyList<BotClient> Bots => bots;

    public BotClient Host => bots[0];

    public bool Finished => bots.All(b => b.Finished);

    public TimeSpan Elapsed => clock.Elapsed;

    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>One decision of each bot in turn.</summary>
    public void StepAll()
    {
        foreach (var b in bots)
        {
            Coordinate(b);
            b.Act();
        }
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
        var threads = bots.Select(b => new System.Threading.Thread(() =>
        {
            while (!b.Finished && Stopwatch.GetTimestamp() < end)
            {
                Coordinate(b);
                b.Act();
            }
        }, 256 * 1024)
        { IsBackground = true, Name = "bot " + b.Room.name }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return Finished;
    }

    private void Coordinate(BotClient b)
    {
        if (b == Host)
        {
            if (!roomReady && b.Stage == Bot.WAITING) roomReady = true;
        }
        else if (roomReady) b.AllowJoin();
    }

    /// <summary>Games (by index) on which the bots' clients disagree, with what they said; empty when all agree.</summary>
    public List<string> Desyncs()
    {
        var found = new List<string>();
        var games = bots.Max(b => b.Outcomes.Count);
        for (var g = 0; g < games; g++)
        {
            var lines = bots.Select(b => g < b.Outcomes.Count ? b.Outcomes[g] : "(unfinished)").ToList();
            if (lines.Distinct(StringComparer.Ordinal).Count() > 1)
                found.Add($"game {g + 1}: " + string.Join(" | ", lines.Select((l, i) => bots[i].Room.name + " " + l)));
        }
        return found;
    }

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
