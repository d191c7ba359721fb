using KaiteAtete.Players;

namespace KaiteAtete.Bots;

/// <summary>
/// A bot seen from outside its engine: an <see cref="IsolatedClient"/> with the room server set and that engine's own
/// <see cref="Bot"/>, read through its runtime-typed members. Tests and the load runner drive bots through this.
/// </summary>
public sealed class BotClient : IDisposable
{
    private readonly dynamic bot;

    /// <param name="link">When given, the bot reaches the server through it (faults on the wire).</param>
    public BotClient(Uri server, BotRoom room, bool realTime, BotLink? link = null)
    {
        Room = room;
        Link = link;
        Client = new IsolatedClient(realTime: realTime);
        Client.Type("KaiteAtete.Platform.Rooms.RoomServiceSettings").GetProperty("ServerUrl")!.SetValue(null, link?.Url ?? server);
        bot = Activator.CreateInstance(Client.Type("KaiteAtete.Bots.Bot"), (object)Client.Host, room.Format())!;
        bot.Begin();
    }

    public IsolatedClient Client { get; }

    public BotRoom Room { get; }

    /// <summary>The bot inside its engine (its Act, Pointer, PaintedAt …).</summary>
    public dynamic Bot => bot;

    public BotLink? Link { get; }

    public string Stage => (string)bot.Stage;

    /// <summary>Done, failed, at an alert, killed by the runner, or found stuck: nothing more will come of it.</summary>
    public bool Finished => Killed || Stuck != "" || Stage is KaiteAtete.Bots.Bot.DONE or KaiteAtete.Bots.Bot.FAILED or KaiteAtete.Bots.Bot.ALERTED;

    public bool Failed => Stage == KaiteAtete.Bots.Bot.FAILED;

    public bool Alerted => Stage == KaiteAtete.Bots.Bot.ALERTED;

    public string AlertText => (string)bot.AlertText;

    /// <summary>Killed by the runner (a crash): its game is not its to finish.</summary>
    public bool Killed { get; internal set; }

    /// <summary>Why the runner gave up on it as stuck; "" while it is not.</summary>
    public string Stuck { get; internal set; } = "";

    public int Phase => (int)bot.Phase;

    public int Turn => (int)bot.Turn;

    public bool IsWriter => (bool)bot.IsWriter;

    public int Frame => (int)bot.Frame;

    public int GamesStarted => (int)bot.GamesStarted;

    public string Failure => (string)bot.Failure;

    public string UserId => (string)bot.UserId;

    public string DataPath => (string)Client.Host.DataPath;

    public IReadOnlyList<string> Outcomes => (List<string>)bot.Outcomes;

    public IReadOnlyList<int> PictureCounts => (List<int>)bot.PictureCounts;

    public void Act() => bot.Act();

    /// <summary>What its screen shows and waits for (call from the thread that drives it).</summary>
    public string Describe() => (string)bot.Describe();

    public void AllowJoin() => bot.AllowJoin();

    /// <summary>Gone as a crashed machine goes: no more frames, and its connection reset with nothing said.</summary>
    public void Kill()
    {
        Killed = true;
        if (Link != null) Link.Cut();
        else Client.Call("KaiteAtete.Bots.BotClient", "DisconnectHere");
    }

    public void Dispose()
    {
        try { Client.Call("KaiteAtete.Bots.BotClient", "DisconnectHere"); }
        catch (System.Reflection.TargetInvocationException) { }
        Client.Dispose();
        Link?.Dispose();
    }

    /// <summary>Runs inside a bot's engine: closes its room connection as quitting the app would.</summary>
    internal static void DisconnectHere() => KaiteAtete.Net.RoomServiceManager.singleton?.client.Disconnect();
}
