namespace KaiteAtete.Platform;

/// <summary>A loaded scene: its root objects in layout order.</summary>
public sealed class Scene(string name)
{
    public string name { get; } = name;

    internal readonly List<GameObject> roots = new();

    public IReadOnlyList<GameObject> RootObjects => roots;
}
