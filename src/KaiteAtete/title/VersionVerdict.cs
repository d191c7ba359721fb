namespace KaiteAtete.Title;

/// <summary>What the start-up check makes of the backend's released version against the app's own.</summary>
public enum VersionVerdict
{
    /// <summary>The app is the released version or newer (also when no version is released).</summary>
    UpToDate,
    /// <summary>A newer version is released: the player is sent to the store.</summary>
    Older,
    /// <summary>The versions cannot be compared; treated like a failed check.</summary>
    Unreadable,
}
