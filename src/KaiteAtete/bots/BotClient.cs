using KaiteAtete.Players;

namespace KaiteAtete.Bots;

/// <summary>
/// A bot seen from outside its engine: an <see cref="IsolatedClient"/> with the room server set and that engine's own
/// <see cref="Bot"/>, read through delegates bound to its members once. Tests and the load runner drive bots through this.
/// Not through <c>dynamic</c>: every engine has its own Bot type, so a shared call site met hundreds of receiver types,
/// missed its caches and bound again on every call, and the C# binder binds under one process-wide lock; 400 bot
/// threads queued there and some got a handful of frames a second while cores stood idle.
/// </summary>
public sealed class BotClient : IDisposable
{
    private readonly object bot;
    private readonly Func<string> stage, failure, alertText, userId, describe, connectionState, roomName;
    private readonly Func<int> phase, turn, frame, gamesStarted;
    private readonly Func<bool> isWriter, reconnecting;
    private readonly Func<List<string>> outcomes;
    private readonly Func<List<int>> pictureCounts;
    private readonly Action act, allowJoin, onePlayerFewer;

    /// <param name="link">When given, the bot reaches the server through it (faults on the wire).</param>
    public BotClient(Uri server, BotRoom room, bool realTime, BotLink? link = null)
    {
        Room = room;
        Link = link;
        Client = new IsolatedClient(realTime: realTime);
        Client.Type("KaiteAtete.Platform.Rooms.RoomServiceSettings").GetProperty("ServerUrl")!.SetValue(null, link?.Url ?? server);
        bot = Activator.CreateInstance(Client.Type("KaiteAtete.Bots.Bot"), (object)Client.Host, room.Format())!;
        stage = Bind<Func<string>>(nameof(Bots.Bot.Stage));
        failure = Bind<Func<string>>(nameof(Bots.Bot.Failure));
        alertText = Bind<Func<string>>(nameof(Bots.Bot.AlertText));
        userId = Bind<Func<string>>(nameof(Bots.Bot.UserId));
        describe = Bind<Func<string>>(nameof(Bots.Bot.Describe));
        connectionState = Bind<Func<string>>(nameof(Bots.Bot.ConnectionState));
        roomName = Bind<Func<string>>(nameof(Bots.Bot.RoomName));
        reconnecting = Bind<Func<bool>>(nameof(Bots.Bot.Reconnecting));
        phase = Bind<Func<int>>(nameof(Bots.Bot.Phase));
        turn = Bind<Func<int>>(nameof(Bots.Bot.Turn));
        frame = Bind<Func<int>>(nameof(Bots.Bot.Frame));
        gamesStarted = Bind<Func<int>>(nameof(Bots.Bot.GamesStarted));
        isWriter = Bind<Func<bool>>(nameof(Bots.Bot.IsWriter));
        outcomes = Bind<Func<List<string>>>(nameof(Bots.Bot.Outcomes));
        pictureCounts = Bind<Func<List<int>>>(nameof(Bots.Bot.PictureCounts));
        act = Bind<Action>(nameof(Bots.Bot.Act));
        allowJoin = Bind<Action>(nameof(Bots.Bot.AllowJoin));
        onePlayerFewer = Bind<Action>(nameof(Bots.Bot.OnePlayerFewer));
        Bind<Action>(nameof(Bots.Bot.Begin))();
    }

    /// <summary>A property's getter or a parameterless method of this engine's bot, as a delegate of shared types.</summary>
    private T Bind<T>(string member) where T : Delegate
    {
        var type = bot.GetType();
        var method = type.GetProperty(member)?.GetMethod ?? type.GetMethod(member, Type.EmptyTypes)
            ?? throw new MissingMemberException(type.FullName, member);
        return (T)Delegate.CreateDelegate(typeof(T), bot, method);
    }

    public IsolatedClient Client { get; }

    public BotRoom Room { get; }

    /// <summary>The bot inside its engine, for a test's occasional look (its counters); slow, so never in a driving loop.</summary>
    public dynamic Bot => bot;

    public BotLink? Link { get; }

    public string Stage => stage();

    /// <summary>Done, failed, at an alert, killed or lost by the runner, or found stuck: nothing more will come of it.</summary>
    public bool Finished => Killed || Lost || Stuck != "" || Stage is KaiteAtete.Bots.Bot.DONE or KaiteAtete.Bots.Bot.FAILED or KaiteAtete.Bots.Bot.ALERTED;

    public bool Failed => Stage == KaiteAtete.Bots.Bot.FAILED;

    public bool Alerted => Stage == KaiteAtete.Bots.Bot.ALERTED;

    public string AlertText => alertText();

    /// <summary>Killed by the runner (a crash): its game is not its to finish.</summary>
    public bool Killed { get; internal set; }

    /// <summary>Dropped and not back in its seat within the server's grace: taken out, as a player who gave up.</summary>
    public bool Lost { get; internal set; }

    /// <summary>The runner withholds its frames now (a stall fault).</summary>
    public bool Stalled { get; internal set; }

    /// <summary>Why the runner gave up on it as stuck; "" while it is not.</summary>
    public string Stuck { get; internal set; } = "";

    public int Phase => phase();

    public int Turn => turn();

    public bool IsWriter => isWriter();

    public int Frame => frame();

    public int GamesStarted => gamesStarted();

    public string Failure => failure();

    public string UserId => userId();

    /// <summary>The room connection as the client tells it: state, room and whether it is still taking its seat back (call from the thread that drives it).</summary>
    public string ConnectionState => connectionState();
    public string RoomName => roomName();
    public bool Reconnecting => reconnecting();

    public string DataPath => (string)Client.Host.DataPath;

    public IReadOnlyList<string> Outcomes => outcomes();

    public IReadOnlyList<int> PictureCounts => pictureCounts();

    public void Act() => act();

    /// <summary>What its screen shows and waits for (call from the thread that drives it).</summary>
    public string Describe() => describe();

    public void AllowJoin() => allowJoin();

    /// <summary>One player of the room is gone for good (see the bot's own).</summary>
    public void OnePlayerFewer() => onePlayerFewer();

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
