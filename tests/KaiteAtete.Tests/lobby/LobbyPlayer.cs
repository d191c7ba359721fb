using System.Reflection;
using KaiteAtete.Platform;
using KaiteAtete.Players;

namespace KaiteAtete.Tests.Lobby;

/// <summary>
/// One headless player in an engine of its own, connected to the test server, with its room service manager
/// and (in the bare start scene) an object that carries the game's start. Scenes not built yet load as empty ones.
/// </summary>
internal sealed class LobbyPlayer : IDisposable
{
    public const string START_PROBE = "StartProbe";
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public LobbyPlayer(Uri server, string name, params string[] emptyScenes)
    {
        C = new IsolatedClient();
        C.Type(typeof(KaiteAtete.Platform.Rooms.RoomServiceSettings).FullName!).GetProperty("ServerUrl", Any)!.SetValue(null, server);
        C.Call(typeof(KaiteAtete.Platform.SettingsStore).FullName!, "SetString", "PLAYER_NAME", name);
        foreach (var scene in emptyScenes) Register(scene, () => { });
        Register(START_PROBE, () =>
        {
            Add(New("RoomService"), typeof(KaiteAtete.Net.RoomServiceManager).FullName!);
            var starter = New("Starter");
            Add(starter, typeof(KaiteAtete.Platform.Rooms.MessageEndpoint).FullName!);
            Add(starter, typeof(KaiteAtete.Lobby.GameStarter).FullName!);
        });
    }

    public IsolatedClient C { get; }

    public string Name { get; private set; } = "";

    /// <summary>A player in the lobby scenes: "04_Game" and "01_Title" load as empty scenes.</summary>
    public static LobbyPlayer InSelectMode(Uri server, string name)
    {
        var p = new LobbyPlayer(server, name, "04_Game", "01_Title") { Name = name };
        p.Host.LoadScene("02_SelectMode");
        return p;
    }

    public bool Shown(string objectName) => (bool)Host.IsShown(objectName);

    public string Text(string objectName) => (string)Host.TextOf(objectName);

    public bool Idle => !Shown("Loading");

    public void Tap(string objectName) => Host.Tap(objectName);

    /// <summary>Types into a field as an input method would.</summary>
    public void Fill(string fieldObject, string text) => Component(fieldObject, typeof(KaiteAtete.Platform.UI.InputField).FullName!).text = text;

    public dynamic WaitingRoom => Component("JoinRoomManager", typeof(KaiteAtete.Lobby.JoinRoomManager).FullName!);

    public dynamic Host => C.Host;

    public dynamic Manager => C.Static(typeof(KaiteAtete.Net.RoomServiceManager).FullName!, "singleton");

    public string State => (string)Manager.GetConnectStatus();

    public string Scene => (string)Host.SceneName;

    public string UserId => (string)Manager.client.UserId;

    public int PlayerCount => (int)Manager.client.Players.Count;

    public void Register(string scene, Action layout) => C.Call(typeof(KaiteAtete.Platform.SceneManager).FullName!, "Register", scene, layout);

    public object New(string name) => Activator.CreateInstance(C.Type(typeof(KaiteAtete.Platform.GameObject).FullName!), name, null)!;

    public object Add(object go, string component)
    {
        var add = go.GetType().GetMethods().Single(m => m.Name == "AddComponent" && m.IsGenericMethodDefinition);
        return add.MakeGenericMethod(C.Type(component)).Invoke(go, null)!;
    }

    public dynamic Component(string objectName, string typeName) => ComponentOf((object)Host.Find(objectName), typeName);

    public dynamic ComponentOf(object go, string typeName) =>
        go.GetType().GetMethod("GetComponent", Type.EmptyTypes)!.MakeGenericMethod(C.Type(typeName)).Invoke(go, null)!;

    public T Static<T>(string typeName, string member) => (T)C.Static(typeName, member);

    public bool Logged(string part) => ((IEnumerable<string>)Host.Log).Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Steps every player until the condition holds, within a wall-clock limit (other players' events come when they come).</summary>
    public static void Until(Func<bool> condition, string what, IEnumerable<LobbyPlayer> players, int timeoutMs = 15_000)
    {
        var all = players.ToArray();
        Wait.Until(condition, () =>
        {
            // each player has a main-thread queue of its own: a short pause lets their replies in
            Thread.Sleep(2);
            foreach (var p in all) p.Host.Step();
        }, what, int.MaxValue, TimeSpan.FromMilliseconds(timeoutMs));
    }

    public void Dispose()
    {
        try { Manager.client.Disconnect(); } catch (InvalidOperationException) { }
        C.Dispose();
    }
}
