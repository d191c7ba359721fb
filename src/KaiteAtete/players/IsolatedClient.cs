using System.Reflection;
using System.Runtime.Loader;
using System.Threading;
using KaiteAtete.Platform;

namespace KaiteAtete.Players;

/// <summary>
/// One headless player with an engine of its own. The engine and the game keep their state in statics (scene,
/// time, input, managers' singletons), so each player of a multi-player test loads both assemblies into its own
/// load context; everything else (the runtime, the wire contracts, MessagePack) is shared.
/// Drive it through <see cref="Host"/> (a HeadlessHost, called dynamically) or <see cref="Call"/>. Tests and bots
/// use it alike; each player starts as the game does (<see cref="GameStartup.Run"/>: scenes and kept-alive managers).
/// </summary>
public sealed class IsolatedClient : IDisposable
{
    private sealed class GameContext(string name) : AssemblyLoadContext(name, isCollectible: false)
    {
        private static readonly Assembly[] Own = [typeof(GameStartup).Assembly, typeof(HeadlessHost).Assembly];

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            foreach (var a in Own)
                if (assemblyName.Name == a.GetName().Name) return LoadFromAssemblyPath(a.Location);
            return null;
        }
    }

    private static int counter;

    /// <param name="realTime">Frames paced to real time (bots playing against others over the network).</param>
    public IsolatedClient(string? dataPath = null, int screenWidth = 1080, int screenHeight = 1920, bool realTime = false)
    {
        Context = new GameContext("player-" + Interlocked.Increment(ref counter));
        Game = Context.LoadFromAssemblyPath(typeof(GameStartup).Assembly.Location);
        Engine = Context.LoadFromAssemblyName(typeof(HeadlessHost).Assembly.GetName());
        var optionsType = EngineType(typeof(HeadlessOptions));
        var options = Activator.CreateInstance(optionsType)!;
        // init-only properties: set through reflection on the fresh object
        if (dataPath != null) optionsType.GetProperty(nameof(HeadlessOptions.DataPath))!.SetValue(options, dataPath);
        optionsType.GetProperty(nameof(HeadlessOptions.ScreenWidth))!.SetValue(options, screenWidth);
        optionsType.GetProperty(nameof(HeadlessOptions.ScreenHeight))!.SetValue(options, screenHeight);
        if (realTime) optionsType.GetProperty(nameof(HeadlessOptions.RealTime))!.SetValue(options, true);
        Host = Activator.CreateInstance(EngineType(typeof(HeadlessHost)), options)!;
        Call(typeof(GameStartup).FullName!, nameof(GameStartup.Run), (string?)null);
    }

    public AssemblyLoadContext Context { get; }

    /// <summary>This player's copy of the game assembly.</summary>
    public Assembly Game { get; }

    /// <summary>This player's copy of the engine assembly.</summary>
    public Assembly Engine { get; }

    /// <summary>This player's HeadlessHost: <c>client.Host.Tap("StartBtn")</c>.</summary>
    public dynamic Host { get; }

    private Type EngineType(Type shared) => Engine.GetType(shared.FullName!, throwOnError: true)!;

    /// <summary>This player's copy of a game or engine type, by full name.</summary>
    public Type Type(string fullName) =>
        Game.GetType(fullName, throwOnError: false) ?? Engine.GetType(fullName, throwOnError: true)!;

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
