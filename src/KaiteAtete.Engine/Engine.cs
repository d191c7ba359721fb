namespace KaiteAtete.Platform;

/// <summary>
/// The frame loop. One frame, always in this order:
/// <list type="number">
/// <item>deliver queued room-service events and backend replies (<see cref="MainThread"/>);</item>
/// <item>sample input (what the host fed since the last frame);</item>
/// <item><c>Start</c> then <c>Update</c> of active behaviours, in hierarchy order;</item>
/// <item>resume routines;</item>
/// <item>advance animators and fire their end events;</item>
/// <item>draw (the host's renderer, if any);</item>
/// <item>resume routines waiting for the end of the frame (screen capture happens here);</item>
/// <item>apply a pending scene load.</item>
/// </list>
/// </summary>
public static class Engine
{
    internal static readonly List<Coroutine> Coroutines = new();
    private static readonly List<Behaviour> FrameBehaviours = new(256);
    private static readonly List<Animator> FrameAnimators = new(64);
    private static readonly List<Coroutine> FrameRoutines = new(64);

    /// <summary>Called at step 6 with the frame's scene; hosts with a window draw here.</summary>
    public static Action? Draw { get; set; }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static void RunFrame(float deltaTime)
    {
        Time.BeginFrame(deltaTime);

        // 1. network and backend replies
        MainThread.Drain();

        // 2. input
        Input.BeginFrame();

        // 3. Start, then Update, of active behaviours in hierarchy order
        FrameBehaviours.Clear();
        SceneManager.ForEachRootForUpdate(FrameBehaviours, static (root, list) => CollectBehaviours(root, list));
        // every newcomer's Start runs before any Update of the frame, so a popup hides itself
        // before a controller's Update can show it
        foreach (var b in FrameBehaviours)
        {
            if (b.started || !Live(b)) continue;
            b.started = true;
            b.Start();
        }
        foreach (var b in FrameBehaviours)
            if (b.started && Live(b)) b.Update();

        // 4. routines
        ResumeRoutines(endOfFrame: false);

        // 5. animators and their end events
        FrameAnimators.Clear();
        SceneManager.ForEachRootForUpdate(FrameAnimators, static (root, list) => CollectAnimators(root, list));
        foreach (var a in FrameAnimators)
            if (!a.gameObject.destroyed && a.gameObject.activeInHierarchy) a.Advance(deltaTime);

        // 6. draw
        Draw?.Invoke();

        // 7. end-of-frame routines
        ResumeRoutines(endOfFrame: true);

        // 8. scene load
        SceneManager.ApplyPendingLoad();
        Input.EndFrame();
    }

    private static bool Live(Behaviour b) => b.enabled && !b.gameObject.destroyed && b.gameObject.activeInHierarchy;

    private static void ResumeRoutines(bool endOfFrame)
    {
        FrameRoutines.Clear();
        FrameRoutines.AddRange(Coroutines);
        foreach (var co in FrameRoutines)
            co.Resume(endOfFrame);
        Coroutines.RemoveAll(c => c.isDone);
    }

    private static void CollectBehaviours(GameObject go, List<Behaviour> into)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) into.Add(b);
        var kids = go.Children;
        for (var i = 0; i < kids.Count; i++)
            CollectBehaviours(kids[i], into);
    }

    private static void CollectAnimators(GameObject go, List<Animator> into)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Animator a) into.Add(a);
        var kids = go.Children;
        for (var i = 0; i < kids.Count; i++)
            CollectAnimators(kids[i], into);
    }

    /// <summary>Runs a behaviour's Awake once.</summary>
    internal static void Wake(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        b.Awake();
    }

    private static readonly List<Action> GameResets = new();

    /// <summary>
    /// A reset of the game's own statics to run with the engine's, so that one call puts both floors back; the game
    /// hands its resets down as it loads.
    /// </summary>
    public static void OnReset(Action reset)
    {
        lock (GameResets)
            if (!GameResets.Contains(reset)) GameResets.Add(reset);
    }

    /// <summary>
    /// Clears every scene, routine, input and queued message, and whatever the game handed down to reset with them:
    /// a clean engine for the next test or host.
    /// </summary>
    public static void Reset()
    {
        SceneManager.ResetAll();
        Coroutines.Clear();
        MainThread.Reset();
        Input.Reset();
        Time.Reset();
        Draw = null;
        Action[] game;
        lock (GameResets) game = GameResets.ToArray();
        foreach (var r in game) r();
    }
}
