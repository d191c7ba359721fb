namespace KaiteAtete.Title;

/// <summary>
/// Compares dot-separated decimal versions component by component, numerically ("1.2.10" is newer than "1.2.9",
/// "1.3" older than "1.10"). Components may be longer than any integer type: they are compared as digit strings.
/// </summary>
public static class VersionCheck
{
    /// <summary>
    /// The verdict on <paramref name="appVersion"/> against the released <paramref name="backendVersion"/>.
    /// An empty released version (a server with no record) passes. A version that is not plain digits and dots,
    /// or an app version with fewer components than the released one, cannot be judged and is <see cref="VersionVerdict.Unreadable"/>.
    /// </summary>
    public static VersionVerdict Compare(string backendVersion, string appVersion)
    {
        if (backendVersion.Length == 0) return VersionVerdict.UpToDate;
        var backend = backendVersion.Split('.');
        var app = appVersion.Split('.');
        if (!backend.All(IsNumber) || !app.All(IsNumber) || app.Length < backend.Length) return VersionVerdict.Unreadable;
        for (var i = 0; i < backend.Length; i++)
        {
            var c = CompareNumbers(backend[i], app[i]);
            if (c < 0) return VersionVerdict.UpToDate;
            if (c > 0) return VersionVerdict.Older;
        }
        return VersionVerdict.UpToDate;
    }

    private static bool IsNumber(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    private static int CompareNumbers(string a, string b)
    {
        a = a.TrimStart('0');
        b = b.TrimStart('0');
        return a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
    }
}
