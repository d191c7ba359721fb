namespace KaiteAtete.Platform;

/// <summary>Anything attached to a <see cref="GameObject"/>. Plain components have no life cycle; <see cref="Behaviour"/> adds one.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The object's name, for messages and hit tests.</summary>
    public string name => gameObject.name;

    internal void Attach(GameObject go) => owner = go;

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    /// <summary>Copies this component for <see cref="GameObject.Instantiate"/>; references into the copied tree are remapped afterwards.</summary>
    internal virtual Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Called when the object becomes active in the hierarchy (also right after creation when active).</summary>
    internal virtual void OnEnableInternal() { }

    /// <summary>Called when the object stops being active in the hierarchy.</summary>
    internal virtual void OnDisableInternal() { }

    internal virtual void OnDestroyInternal() { }
}
