namespace KaiteAtete.Platform.Rooms;

/// <summary>
/// The names of the game's room messages. The engine carries whatever the game declares: the game hands its list
/// down as it loads, and an endpoint neither sends nor hands on a name outside it. Until then no name is declared.
/// </summary>
public static class DeclaredMessages
{
    private static volatile IReadOnlySet<string> names = new HashSet<string>();

    /// <summary>The game's list. It is the same for every scene and every run, so nothing resets it.</summary>
    public static void Use(IReadOnlySet<string> declared) => names = declared;

    public static bool Contains(string name) => names.Contains(name);
}
