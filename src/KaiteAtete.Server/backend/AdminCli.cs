using System.Globalization;
using System.Text.RegularExpressions;

namespace KaiteAtete.Server.Backend;

/// <summary>The operators' command line: <c>dotnet run --project src/KaiteAtete.Server -- admin ...</c>.</summary>
public static partial class AdminCli
{
    private const string Usage = """
        usage: admin [--data-dir DIR | --postgres CONNECTION] COMMAND

        The database is the server's: the same --data-dir (SQLite) or --postgres connection string,
        also read from appsettings.json and KAITE_DataDir / KAITE_PostgresConnection.

        commands:
          version show                      list the newest released version of every platform
          version set PLATFORM VERSION      set a platform's newest version (digits and dots, e.g. 1.2.0)
          suspension set OBJECT_ID STATE    sanction a player: 1 = warning, 2 = account frozen
          suspension clear OBJECT_ID        remove every sanction of a player
          reports [--limit N]               list reports, newest first (N from 1 to 10000, default 50)
          player OBJECT_ID                  show one player
          player delete OBJECT_ID           remove a player's record (the game creates a fresh one)
          --help                            this text
        """;

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)*$")]
    private static partial Regex VersionPattern();

    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = new ServerOptions();
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("KAITE_")
            .Build()
            .Bind(options);

        var words = new List<string>();
        var limit = 50;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h" or "help":
                    stdout.WriteLine(Usage);
                    return 0;
                case "--data-dir" when i + 1 < args.Length: options.DataDir = args[++i]; break;
                case "--postgres" when i + 1 < args.Length: options.PostgresConnection = args[++i]; break;
                case "--limit":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > MaxLimit)
                        return Fail(stderr, $"wrong value for --limit: it takes a whole number from 1 to {MaxLimit}");
                    limit = n;
                    i++;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail(stderr, $"unknown or incomplete option {args[i]}");
                    words.Add(args[i]);
                    break;
            }
        }
        if (words.Count == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }

        var command = string.Join(' ', words.Take(2));
        if (!IsKnown(words)) return Fail(stderr, $"unknown command \"{TextEscaper.Escape(string.Join(' ', words))}\" (admin --help lists them)");
        // the arguments are checked before the database is opened (or a data folder made for it)
        if (!Fits(words)) return Fail(stderr, $"wrong arguments for \"{TextEscaper.Escape(command)}\" (admin --help lists them)");

        if (string.IsNullOrWhiteSpace(options.PostgresConnection)) Directory.CreateDirectory(options.DataDir);
        await using var service = new BackendService(BackendDatabase.Create(options.DataDir, options.PostgresConnection));
        if (!await service.TryInitializeAsync())
        {
            stderr.WriteLine("admin: " + service.StartupError);
            return 1;
        }
        var store = service.Store;
        try
        {
            return words switch
            {
                ["version", "show"] => await ShowVersionsAsync(store, stdout),
                ["version", "set", var platform, var version] => await SetVersionAsync(store, platform, version, stdout, stderr),
                ["suspension", "set", var id, var state] => await SetSuspensionAsync(store, id, state, stdout, stderr),
                ["suspension", "clear", var id] => await ClearSuspensionAsync(store, id, stdout, stderr),
                ["reports"] => await ListReportsAsync(store, limit, stdout),
                ["player", "delete", var id] => await DeletePlayerAsync(store, id, stdout, stderr),
                ["player", var id] => await ShowPlayerAsync(store, id, stdout, stderr),
                _ => Fail(stderr, $"wrong arguments for \"{command}\" (admin --help lists them)"),
            };
        }
        catch (System.Data.Common.DbException e)
        {
            return Fail(stderr, $"database error ({service.Store.Database.Description}): {e.Message}");
        }
    }

    private const int MaxLimit = 10000;

    /// <summary>Whether the words have the shape of one of the commands.</summary>
    private static bool Fits(List<string> w) => w.ToArray() switch
    {
        ["version", "show"] or ["version", "set", _, _] => true,
        ["suspension", "set", _, _] or ["suspension", "clear", _] => true,
        ["reports"] => true,
        ["player", "delete", _] => true,
        ["player", var id] => id != "delete",
        _ => false,
    };

    private static bool IsKnown(List<string> w) => w[0] switch
    {
        "version" => w.Count > 1 && w[1] is "show" or "set",
        "suspension" => w.Count > 1 && w[1] is "set" or "clear",
        "reports" or "player" => true,
        _ => false,
    };

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("admin: " + message);
        return message.StartsWith("unknown", StringComparison.Ordinal) || message.StartsWith("wrong", StringComparison.Ordinal) ? 2 : 1;
    }

    private static string Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static async Task<int> ShowVersionsAsync(BackendStore store, TextWriter stdout)
    {
        var list = await store.ListVersionsAsync();
        if (list.Count == 0) stdout.WriteLine("no version records: every client passes the version check");
        foreach (var (platform, version, at) in list)
            stdout.WriteLine($"{TextEscaper.Escape(platform)}\t{TextEscaper.Escape(version)}\t(set {Time(at)})");
        return 0;
    }

    private static async Task<int> SetVersionAsync(BackendStore store, string platform, string version, TextWriter stdout, TextWriter stderr)
    {
        if (platform.Length is 0 or > CloudSchema.MaxNameLength || platform.Any(char.IsControl))
            return Fail(stderr, "the platform is 1 to 64 printable characters, e.g. Desktop");
        // The game compares versions component by component as decimal numbers; anything else would lock every player out.
        if (!VersionPattern().IsMatch(version) || version.Length > CloudSchema.MaxNameLength)
            return Fail(stderr, $"\"{TextEscaper.Escape(version)}\" is not a version of decimal numbers separated by dots");
        await store.SetVersionAsync(platform, version);
        stdout.WriteLine($"version of {TextEscaper.Escape(platform)} is now {version}");
        return 0;
    }

    private static async Task<int> SetSuspensionAsync(BackendStore store, string id, string stateText, TextWriter stdout, TextWriter stderr)
    {
        if (stateText is not ("1" or "2")) return Fail(stderr, "the state is 1 (warning) or 2 (account frozen)");
        if (await store.GetPlayerAsync(id) is null) return Fail(stderr, $"no player with object id {TextEscaper.Escape(id)}");
        var state = long.Parse(stateText, CultureInfo.InvariantCulture);
        await store.AddSuspensionAsync(id, state);
        stdout.WriteLine($"{id}: {(state == 1 ? "warning" : "account frozen")}");
        return 0;
    }

    private static async Task<int> ClearSuspensionAsync(BackendStore store, string id, TextWriter stdout, TextWriter stderr)
    {
        var n = await store.ClearSuspensionsAsync(id);
        // as with set: an id that names no player and no sanction is a mistyped id, not a clean record
        if (n == 0 && await store.GetPlayerAsync(id) is null) return Fail(stderr, $"no player with object id {TextEscaper.Escape(id)}");
        stdout.WriteLine($"{TextEscaper.Escape(id)}: {n} sanction record(s) removed");
        return 0;
    }

    private static async Task<int> ListReportsAsync(BackendStore store, int limit, TextWriter stdout)
    {
        var list = await store.ListReportsAsync(limit);
        if (list.Count == 0) stdout.WriteLine("no reports");
        foreach (var (_, offender, reporter, reason, at) in list)
            stdout.WriteLine($"{Time(at)}\toffender {TextEscaper.Escape(offender)}\treporter {TextEscaper.Escape(reporter)}\treason {TextEscaper.Escape(reason)}");
        return 0;
    }

    private static async Task<int> ShowPlayerAsync(BackendStore store, string id, TextWriter stdout, TextWriter stderr)
    {
        if (await store.GetPlayerAsync(id) is not { } p) return Fail(stderr, $"no player with object id {TextEscaper.Escape(id)}");
        stdout.WriteLine($"objectId     {p.ObjectId}");
        stdout.WriteLine($"name         {TextEscaper.Escape(p.Name)}");
        stdout.WriteLine($"monthPoint   {p.MonthPoint} (month {p.UpdateMonth})");
        stdout.WriteLine($"totalPoint   {p.TotalPoint}");
        stdout.WriteLine($"created      {Time(p.CreatedAt)}");
        stdout.WriteLine($"updated      {Time(p.UpdatedAt)}");
        stdout.WriteLine($"reports      {p.ReportsAgainst} against, {p.ReportsBy} filed");
        stdout.WriteLine($"suspension   {p.Suspension switch { null => "none", 1 => "1 (warning)", 2 => "2 (account frozen)", var s => s.Value.ToString(CultureInfo.InvariantCulture) }}");
        return 0;
    }

    private static async Task<int> DeletePlayerAsync(BackendStore store, string id, TextWriter stdout, TextWriter stderr)
    {
        if (!await store.DeletePlayerAsync(id)) return Fail(stderr, $"no player with object id {TextEscaper.Escape(id)}");
        stdout.WriteLine($"{id}: removed");
        return 0;
    }
}
