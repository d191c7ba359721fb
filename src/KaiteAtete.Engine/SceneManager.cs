namespace KaiteAtete.Platform;

/// <summary>
/// Scenes are C# layouts registered by name. Loading one (applied at the end of the frame) destroys every object
/// not kept alive, builds the new layout in order and then wakes its behaviours in creation order.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Layouts = new(StringComparer.Ordinal);
    private static readonly List<Behaviour> PendingAwake = new();
    private static string? pendingLoad;
    private static Scene? building;

    public static Scene ActiveScene { get; private set; } = new("(empty)");

    /// <summary>Objects kept across loads (managers and the like).</summary>
    public static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad");

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? SceneLoaded;

    internal static bool IsBuilding => building != null;

    internal static Scene SceneForNewObjects => building ?? ActiveScene;

    public static void Register(string name, Action layout) => Layouts[name] = layout;

    public static bool IsRegistered(string name) => Layouts.ContainsKey(name);

    /// <summary>The layout registered under the name, or null.</summary>
    public static Action? LayoutOf(string name) => Layouts.GetValueOrDefault(name);

    public static IEnumerable<string> RegisteredScenes => Layouts.Keys;

    /// <summary>Asks for a scene; it is built at the end of the current frame. An unknown name throws at once.</summary>
    public static void LoadScene(string name)
    {
        if (!Layouts.ContainsKey(name))
            throw new MissingObjectException($"no scene named '{name}' is registered (known: {string.Join(", ", Layouts.Keys.Order(StringComparer.Ordinal))})");
        pendingLoad = name;
    }

    internal static bool HasPendingLoad => pendingLoad != null;

    /// <summary>Applies a pending load; called by the frame loop as its last step.</summary>
    internal static void ApplyPendingLoad()
    {
        if (pendingLoad is not { } name) return;
        pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>Builds a scene immediately (hosts use it for the first scene).</summary>
    public static void LoadNow(string name)
    {
        if (!Layouts.TryGetValue(name, out var layout))
            throw new MissingObjectException($"no scene named '{name}' is registered");
        foreach (var root in ActiveScene.roots.ToArray())
            root.DetachForSceneUnload();
        ActiveScene.roots.Clear();
        var scene = new Scene(name);
        ActiveScene = scene;
        building = scene;
        try
        {
            layout();
        }
        finally
        {
            building = null;
        }
        var toWake = PendingAwake.ToArray();
        PendingAwake.Clear();
        foreach (var b in toWake)
            if (!b.gameObject.destroyed) Engine.Wake(b);
        SceneLoaded?.Invoke(scene);
    }

    internal static void QueueAwake(Behaviour b) => PendingAwake.Add(b);

    /// <summary>Roots searched by name lookups: the loaded scene first, then kept-alive objects.</summary>
    internal static IEnumerable<GameObject> SearchOrder()
    {
        foreach (var r in ActiveScene.roots) yield return r;
        foreach (var r in PersistentScene.roots) yield return r;
    }

    /// <summary>Visits roots in update order (kept-alive managers first, so they see events before the scene does) without allocating.</summary>
    internal static void ForEachRootForUpdate<TState>(TState state, Action<GameObject, TState> visit)
    {
        var p = PersistentScene.roots;
        for (var i = 0; i < p.Count; i++) visit(p[i], state);
        var a = ActiveScene.roots;
        for (var i = 0; i < a.Count; i++) visit(a[i], state);
    }

    /// <summary>Roots in draw order: kept-alive objects underneath, the scene on top.</summary>
    internal static IEnumerable<GameObject> DrawOrder()
    {
        foreach (var r in PersistentScene.roots) yield return r;
        foreach (var r in ActiveScene.roots) yield return r;
    }

    /// <summary>Forgets every scene, object and layout; for tests and host restarts.</summary>
    internal static void ResetAll()
    {
        foreach (var r in ActiveScene.roots.ToArray()) r.DetachForSceneUnload();
        foreach (var r in PersistentScene.roots.ToArray()) r.DetachForSceneUnload();
        ActiveScene = new Scene("(empty)");
        PersistentScene = new Scene("DontDestroyOnLoad");
        PendingAwake.Clear();
        pendingLoad = null;
        building = null;
        SceneLoaded = null;
    }
}
