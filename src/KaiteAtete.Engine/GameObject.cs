using System.Reflection;

namespace KaiteAtete.Platform;

/// <summary>
/// A scene object: a name, an active flag, a place in the hierarchy (ordered children; later siblings draw on top),
/// a local transform in world units (reference pixels of the 1080 x 1920 frame, origin at its centre, y up)
/// and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool selfActive = true;
    private bool hierarchyActive;
    private GameObject? parentObject;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the scene being built or shown.</summary>
    public GameObject(string name, GameObject? parent = null)
    {
        this.name = name;
        scene = parent?.scene ?? SceneManager.SceneForNewObjects;
        if (parent != null)
        {
            parentObject = parent;
            parent.children.Add(this);
        }
        else
        {
            scene.roots.Add(this);
        }
        hierarchyActive = parent?.hierarchyActive ?? true;
    }

    public string name { get; set; }

    /// <summary>The scene this object belongs to (the persistent scene once kept alive across loads).</summary>
    public Scene scene { get; private set; }

    public bool destroyed { get; private set; }

    public GameObject? parent => parentObject;

    public bool activeSelf => selfActive;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool activeInHierarchy => hierarchyActive;

    /// <summary>Local position relative to the parent, in world units; z orders nothing and is carried for ray casts.</summary>
    public Vector3 localPosition;

    /// <summary>Local scale; a child's world scale is its parent's times its own.</summary>
    public Vector3 localScale = Vector3.One;

    /// <summary>Size of the object's rectangle in local units (centred on its position). Images, texts and colliders use it.</summary>
    public Vector2 size;

    /// <summary>Animated extras applied on top of the layout, so animations never overwrite layout values.</summary>
    public float animScale = 1f;
    public Vector2 animOffset;
    public float animAlpha = 1f;

    /// <summary>A group alpha that multiplies this object and everything below it.</summary>
    public float alpha = 1f;

    public int childCount => children.Count;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public GameObject GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new MissingObjectException($"'{Path}' has {children.Count} children; child {index} does not exist (scene '{scene.name}')");
        return children[index];
    }

    /// <summary>The object's path from its root, for messages.</summary>
    public string Path => parentObject == null ? name : parentObject.Path + "/" + name;

    public void SetSiblingIndex(int index)
    {
        var list = parentObject?.children ?? scene.roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (destroyed || selfActive == value) return;
        selfActive = value;
        RefreshActive(parentObject?.hierarchyActive ?? true);
    }

    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && selfActive;
        if (now == hierarchyActive)
            return;
        hierarchyActive = now;
        if (!now)
        {
            foreach (var c in children.ToArray()) c.RefreshActive(false);
            foreach (var comp in components.ToArray()) comp.OnDisableInternal();
        }
        else
        {
            foreach (var comp in components.ToArray()) comp.OnEnableInternal();
            foreach (var c in children.ToArray()) c.RefreshActive(true);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; a behaviour is woken at once unless a scene is still being laid out (then after the layout).</summary>
    public Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour b)
        {
            if (SceneManager.IsBuilding) SceneManager.QueueAwake(b);
            else Engine.Wake(b);
        }
        if (hierarchyActive) component.OnEnableInternal();
        return component;
    }

    /// <summary>The first component of type T; a missing one is a programming error and throws, naming the object.</summary>
    public T GetComponent<T>() where T : class
    {
        if (TryGetComponent<T>(out var c)) return c;
        throw new MissingObjectException($"'{Path}' in scene '{scene.name}' has no {typeof(T).Name}");
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        foreach (var c in components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }

    public T? GetComponentOrNull<T>() where T : class => TryGetComponent<T>(out var c) ? c : null;

    /// <summary>This object's component of type T or the first found depth-first below it (inactive ones included).</summary>
    public T GetComponentInChildren<T>() where T : class
    {
        if (FindComponentBelow<T>(this) is { } found) return found;
        throw new MissingObjectException($"no {typeof(T).Name} on or below '{Path}' in scene '{scene.name}'");
    }

    private static T? FindComponentBelow<T>(GameObject go) where T : class
    {
        if (go.TryGetComponent<T>(out var c)) return c;
        foreach (var child in go.children)
            if (FindComponentBelow<T>(child) is { } f) return f;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components) if (c is T t) yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>()) yield return t;
    }

    /// <summary>Calls the named parameterless method on every behaviour of this object that has one.</summary>
    public void SendMessage(string method)
    {
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b) continue;
            var m = MessageTable.Find(b.GetType(), method);
            m?.Invoke(b, null);
        }
    }

    // ---- transform ----

    public Vector3 worldScale => parentObject == null ? localScale * animScale : parentObject.worldScale * localScale * animScale;

    /// <summary>World position of the object's centre.</summary>
    public Vector3 position
    {
        get
        {
            var local = localPosition + new Vector3(animOffset, 0);
            if (parentObject == null) return local;
            var ps = parentObject.worldScale;
            return parentObject.position + new Vector3(local.X * ps.X, local.Y * ps.Y, local.Z);
        }
        set
        {
            if (parentObject == null) { localPosition = value - new Vector3(animOffset, 0); return; }
            var ps = parentObject.worldScale;
            var d = value - parentObject.position;
            localPosition = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, d.Z) - new Vector3(animOffset, 0);
        }
    }

    /// <summary>The object's rectangle in world units.</summary>
    public WorldRect worldRect
    {
        get
        {
            var p = position;
            var s = worldScale;
            return new WorldRect(p.X, p.Y, size.X * s.X, size.Y * s.Y);
        }
    }

    /// <summary>Product of the group alphas (and animated alphas) of this object and its ancestors.</summary>
    public float worldAlpha => (parentObject?.worldAlpha ?? 1f) * alpha * animAlpha;

    // ---- lookup ----

    /// <summary>Finds an object by name in the loaded scene (kept-alive objects included, inactive ones too). Throws when missing.</summary>
    public static GameObject Find(string name) =>
        TryFind(name) ?? throw new MissingObjectException($"no object named '{name}' in scene '{SceneManager.ActiveScene.name}'");

    public static GameObject? TryFind(string name)
    {
        foreach (var root in SceneManager.SearchOrder())
            if (root.FindBelow(name) is { } found) return found;
        return null;
    }

    /// <summary>This object or the first below it with the name, depth-first.</summary>
    public GameObject? FindBelow(string objName)
    {
        if (destroyed) return null;
        if (name == objName) return this;
        foreach (var c in children)
            if (c.FindBelow(objName) is { } f) return f;
        return null;
    }

    /// <summary>A direct or deeper child by name; throws when missing.</summary>
    public GameObject FindChild(string childName)
    {
        foreach (var c in children)
            if (c.FindBelow(childName) is { } f) return f;
        throw new MissingObjectException($"'{Path}' in scene '{scene.name}' has no child named '{childName}'");
    }

    // ---- life ----

    private void SetScene(Scene s)
    {
        scene = s;
        foreach (var c in children) c.SetScene(s);
    }

    /// <summary>Keeps a root object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.parentObject != null) root = root.parentObject;
        if (root.scene == SceneManager.PersistentScene) return;
        root.scene.roots.Remove(root);
        SceneManager.PersistentScene.roots.Add(root);
        root.SetScene(SceneManager.PersistentScene);
    }

    /// <summary>Destroys the object and everything below it at once: OnDestroy runs, routines end, lookups no longer find it.</summary>
    public static void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        (go.parentObject?.children ?? go.scene.roots).Remove(go);
        go.DestroyTree();
    }

    private void DestroyTree()
    {
        foreach (var c in children.ToArray()) c.DestroyTree();
        if (hierarchyActive)
        {
            hierarchyActive = false;
            foreach (var comp in components.ToArray()) comp.OnDisableInternal();
        }
        foreach (var comp in components.ToArray()) comp.OnDestroyInternal();
        destroyed = true;
    }

    /// <summary>Copies a template (and its children and components) under <paramref name="parentObject"/>; the copy's behaviours wake after the copy is complete.</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null, bool worldPositionStays = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.CloneInto(parent ?? template.parentObject, map, activeOverride: null);
        if (worldPositionStays && parent != null && template.parentObject != null)
            copy.position = template.position;
        foreach (var comp in map.Values.OfType<Component>())
            CloneRemap.Remap(comp, map);
        foreach (var b in map.Values.OfType<Behaviour>())
        {
            if (SceneManager.IsBuilding) SceneManager.QueueAwake(b);
            else Engine.Wake(b);
        }
        return copy;
    }

    private GameObject CloneInto(GameObject? newParent, Dictionary<object, object> map, bool? activeOverride)
    {
        var copy = new GameObject(name, newParent)
        {
            localPosition = localPosition,
            localScale = localScale,
            size = size,
            alpha = alpha,
        };
        map[this] = copy;
        copy.selfActive = activeOverride ?? selfActive;
        copy.hierarchyActive = copy.selfActive && (newParent?.hierarchyActive ?? true);
        foreach (var comp in components)
        {
            var c = comp.CloneShallow();
            c.Attach(copy);
            copy.components.Add(c);
            map[comp] = c;
        }
        foreach (var child in children)
            child.CloneInto(copy, map, null);
        if (copy.hierarchyActive)
            foreach (var c in copy.components) c.OnEnableInternal();
        return copy;
    }

    public override string ToString() => Path;

    internal void DetachForSceneUnload() => DestroyTree();

    // ---- helpers ----

    private static class MessageTable
    {
        private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type type, string method)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue((type, method), out var m))
                {
                    m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    Cache[(type, method)] = m;
                }
                return m;
            }
        }
    }
}
