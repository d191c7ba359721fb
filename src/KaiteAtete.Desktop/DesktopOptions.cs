/*
 * Turns the command-line arguments into an immutable record of settings and works out where a
 * profile's files live. Parse checks the form of the values it can judge alone and throws
 * FormatException on a bad one, which Main answers with the message, the usage text and exit code
 * 2. Main then passes DefaultDataRoot's result to DataPath and creates the folder that comes back.
 */
using System.Globalization;

namespace KaiteAtete.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    public string? Profile { get; init; }
    public string? Server { get; init; }

    /// <summary>Other hosts of the same cluster, which a dropped connection may come back through (<c>--also-server</c>, once each).</summary>
    public IReadOnlyList<string> AlsoServers { get; init; } = [];
    /// <summary>
    /// Null picks the game's first scene. The name isn't checked in Parse, because Main can only
    /// look it up once the scenes are registered.
    /// </summary>
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null means not given, which differs from 0: Main then uses 1 second if a screenshot is
    /// wanted, and otherwise sets no time limit.
    /// </summary>
    public float? ExitAfter { get; init; }
    public string? Script { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The game's own diagnostic lines and the frameworks' informational logs on the console.</summary>
    public bool Verbose { get; init; }

    public const string Usage =
        "usage: KaiteAtete.Desktop [--profile NAME] [--server URL] [--also-server URL]... [--scene NAME] [--screenshot PATH] [--exit-after SECONDS] [--script FILE] [--size WxH] [--verbose] | --version";

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message naming the bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this with a changed copy, so a repeated option keeps its last
        // value; only --also-server accumulates.
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i onto the value, so the loop's own i++ lands on the next option. Call it once
            // per option, as a second call would consume another argument.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value");
            switch (a)
            {
                case "--profile":
                    var p = Value();
                    // the name becomes a folder: keep it to one plain path segment
                    if (p.Length == 0 || p.Length > 64 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        throw new FormatException($"--profile '{p}': use letters, digits, '-' and '_' only");
                    o = o with { Profile = p };
                    break;
                case "--server":
                case "--also-server":
                    var s = Value();
                    if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                        throw new FormatException($"{a} '{s}' is not an http(s) address");
                    o = a == "--server" ? o with { Server = s.TrimEnd('/') } : o with { AlsoServers = [.. o.AlsoServers, s.TrimEnd('/')] };
                    break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--script": o = o with { Script = Value() }; break;
                case "--exit-after":
                    var e = Value();
                    // The invariant culture makes "1.5" parse alike under every system locale.
                    if (!float.TryParse(e, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0)
                        throw new FormatException($"--exit-after '{e}' is not a number of seconds");
                    o = o with { ExitAfter = secs };
                    break;
                case "--size":
                    var z = Value();
                    var parts = z.Split('x', 'X');
                    // The length test comes first, so parts[1] exists when read: "540x960" gives
                    // 540 and 960, while "540" stops here.
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                        throw new FormatException($"--size '{z}' is not WIDTHxHEIGHT (100 to 8192)");
                    o = o with { Width = w, Height = h };
                    break;
                default:
                    throw new FormatException($"unknown option '{a}'");
            }
        }
        return o;
    }

    /// <summary>The profile's data folder under <paramref name="dataRoot"/>.</summary>
    public string DataPath(string dataRoot) => Path.Combine(dataRoot, "profiles", Profile ?? "default");

    /// <summary>Where profiles live: the user's data folder.</summary>
    public static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. Create matters because GetFolderPath returns an empty
        // string for a folder that doesn't exist.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "KaiteAtete");
    }
}
