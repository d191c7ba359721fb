using KaiteAtete.Platform.Players;

namespace KaiteAtete.Bots;

/// <summary>
/// A bot seen from outside its engine: an <see cref="IsolatedClient"/> with the room server set and that engine's own
/// <see cref="Bot"/>, read through its runtime-typed members. Tests and the load runner drive bots through this.
/// </summary>
public sealed class BotClient : IDisposable
{
    private readonly dynamic bot;

    public BotClient(Uri server, BotRoom room, bool realTime)
    {
        Room = room;
        Client = new IsolatedClient(realTime: realTime);
        Client.Type("KaiteAtete.Platform.Rooms.RoomServiceSettings").GetProperty("ServerUrl")!.SetValue(null, server);
        bot = Activator.CreateInstance(Client.Type("KaiteAtete.Bots.Bot"), (object)Client.Host, room.Format())!;
        bot.Begin();
    }

    public IsolatedClient Client { get; }

    public BotRoom Room { get; }

    /// <summary>The bot inside its engine (its Act, Pointer, PaintedAt …).</summary>
    public dynamic Bot => bot;

    public string Stage => (string)bot.Stage;

    public bool Finished => Stage is KaiteAtete.Bots.Bot.DONE or KaiteAtete.Bots.Bot.FAILED;

    public bool Failed => Stage == KaiteAtete.Bots.Bot.FAILED;

    public string Failure => (string)bot.Failure;

    public string UserId => (string)bot.UserId;

    public string DataPath => (string)Client.Host.DataPath;

    public IReadOnlyList<string> Outcomes => (List<string>)bot.Outcomes;

    public IReadOnlyList<int> PictureCounts => (List<int>)bot.PictureCounts;

    public void Act() => bot.Act();

    public void AllowJoin() => bot.AllowJoin();

    public void Dispose()
    {
        try { Client.Call("KaiteAtete.Bots.BotClient", "DisconnectHere"); }
        catch (System.Reflection.TargetInvocationException) { }
        Client.Dispose();
    }

    /// <summary>Runs inside a bot's engine: closes its room connection as quitting the app would.</summary>
    internal static void DisconnectHere() => KaiteAtete.Net.RoomServiceManager.singleton?.client.Disconnect();
}
