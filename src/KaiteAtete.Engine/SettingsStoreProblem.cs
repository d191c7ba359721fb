namespace KaiteAtete.Platform;

/// <summary>Why the settings store cannot keep what the game writes; the player is told in the title's alert.</summary>
public enum SettingsStoreProblem
{
    None = 0,

    /// <summary>The file exists but could not be read (its permissions, say): it is left untouched and nothing is written this run.</summary>
    CannotRead = 1,

    /// <summary>Writing the file failed even after trying again: values live in memory until a later write succeeds.</summary>
    CannotWrite = 2,

    /// <summary>The file was damaged: it was moved aside, what could be read of it kept, the rest reset.</summary>
    Repaired = 3,
}
