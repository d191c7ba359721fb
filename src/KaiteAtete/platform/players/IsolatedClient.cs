using System.Reflection;
using System.Runtime.Loader;
using System.Threading;

namespace KaiteAtete.Platform.Players;

/// <summary>
/// One headless player with an engine of its own. The game keeps its state in statics (scene, time, input,
/// managers' singletons), so each player of a multi-player test loads the game assembly into its own
/// load context; everything else (the runtime, the wire contracts, MessagePack) is shared.
/// Drive it through <see cref="Host"/> (a HeadlessHost, called dynamically) or <see cref="Call"/>. Tests and bots
/// use it alike; each player starts as the game does (<c>GameStartup.Run</c>: scenes and kept-alive managers).
/// </summary>
public sealed class IsolatedClient : IDisposable
{
    private sealed class GameContext(string name, string gamePath) : AssemblyLoadContext(name, isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name == "KaiteAtete" ? LoadFromAssemblyPath(gamePath) : null;
    }

    private static int counter;

    /// <param name="realTime">Frames paced to real time (bots playing against others over the network).</param>
    public IsolatedClient(string? dataPath = null, int screenWidth = 1080, int screenHeight = 1920, bool realTime = false)
    {
        var gamePath = typeof(HeadlessHost).Assembly.Location;
        Context = new GameContext("player-" + Interlocked.Increment(ref counter), gamePath);
        Game = Context.LoadFromAssemblyPath(gamePath);
        var optionsType = Type("KaiteAtete.Platform.HeadlessOptions");
        var options = Activator.CreateInstance(optionsType)!;
        // init-only properties: set through reflection on the fresh object
        if (dataPath != null) optionsType.GetProperty("DataPath")!.SetValue(options, dataPath);
        optionsType.GetProperty("ScreenWidth")!.SetValue(options, screenWidth);
        optionsType.GetProperty("ScreenHeight")!.SetValue(options, screenHeight);
        if (realTime) optionsType.GetProperty("RealTime")!.SetValue(options, true);
        Host = Activator.CreateInstance(Type("KaiteAtete.Platform.HeadlessHost"), options)!;
        Call("KaiteAtete.GameStartup", "Run", (string?)null);
    }

    public AssemblyLoadContext Context { get; }

    /// <summary>This player's copy of the game assembly.</summary>
    public Assembly Game { get; }

    /// <summary>This player's HeadlessHost: <c>client.Host.Tap("StartBtn")</c>.</summary>
    public dynamic Host { get; }

    public Type Type(string fullName) => Game.GetType(fullName, throwOnError: true)!;

    /// <summary>Calls a static method of this player's game (for example a manager's field read through a helper).</summary>
    public object? Call(string typeName, string method, params object?[] args)
    {
        var t = Type(typeName);
        var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(typeName, method);
        return m.Invoke(null, args);
    }

    /// <summary>Reads a static field or property of this player's game.</summary>
    public object Static(string typeName, string member)
    {
        var t = Type(typeName);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        if (t.GetField(member, flags) is { } f) return f.GetValue(null) ?? throw new InvalidOperationException($"{typeName}.{member} is null");
        if (t.GetProperty(member, flags) is { } p) return p.GetValue(null) ?? throw new InvalidOperationException($"{typeName}.{member} is null");
        throw new MissingMemberException(typeName, member);
    }

    public void Dispose() => ((IDisposable)Host).Dispose();
}
