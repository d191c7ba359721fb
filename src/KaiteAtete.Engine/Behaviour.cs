namespace KaiteAtete.Platform;

/// <summary>
/// A scripted component with the engine's moments: <see cref="Awake"/> once when created (find your parts),
/// <see cref="Start"/> on the first frame it is active, <see cref="Update"/> every frame while active,
/// <see cref="OnDestroy"/> when its object goes. Routines started here run frame by frame and die with the object.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal List<Coroutine> routines = new();

    /// <summary>A disabled behaviour gets no Start/Update; its routines still run while the object is active.</summary>
    public bool enabled { get; set; } = true;

    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine; it runs up to its first yield at once, then resumes once per frame as its waits allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        routines.Add(co);
        Engine.Coroutines.Add(co);
        co.Step();
        return co;
    }

    public void StopAllCoroutines()
    {
        foreach (var co in routines.ToArray()) co.Stop();
        routines.Clear();
    }

    internal override Component CloneShallow()
    {
        var copy = (Behaviour)base.CloneShallow();
        // a copy starts its own life: fresh routines, not yet awake or started
        copy.routines = new List<Coroutine>();
        copy.awoken = false;
        copy.started = false;
        return copy;
    }

    internal override void OnEnableInternal()
    {
        if (enabled) OnEnable();
    }

    internal override void OnDisableInternal()
    {
        // like a phone engine: deactivating an object ends its routines
        StopAllCoroutines();
        if (enabled) OnDisable();
    }

    internal override void OnDestroyInternal()
    {
        StopAllCoroutines();
        OnDestroy();
    }

    /// <summary>Sends a named message (animation events such as "HideAnimEnd") to the behaviours of this object.</summary>
    public void SendMessage(string method) => gameObject.SendMessage(method);
}
