namespace KaiteAtete.Platform;

/// <summary>A small state machine of clips, shared by every animator that uses it.</summary>
public sealed class AnimatorController(string entry, params AnimState[] states)
{
    public string entry { get; } = entry;

    public IReadOnlyDictionary<string, AnimState> states { get; } = states.ToDictionary(s => s.name, StringComparer.Ordinal);

    public AnimState this[string name] =>
        states.TryGetValue(name, out var s) ? s : throw new MissingObjectException($"animator has no state '{name}'");
}
