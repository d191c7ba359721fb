using Npgsql;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>Where the backend tests get their databases: SQLite in a temp folder always, PostgreSQL from KAITE_TEST_PG.</summary>
internal static class TestDatabases
{
    public static string? PostgresBase => Environment.GetEnvironmentVariable("KAITE_TEST_PG") is { Length: > 0 } s ? s : null;

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips outside CI when no PostgreSQL is configured; in CI a missing database fails the test.</summary>
    public static string RequirePostgres()
    {
        var cs = PostgresBase;
        if (cs is null && InCi) Assert.Fail("CI=true but KAITE_TEST_PG is not set: PostgreSQL tests cannot run");
        Skip.If(cs is null, "PostgreSQL not configured (set KAITE_TEST_PG, as scripts/test.sh does)");
        return cs!;
    }

    /// <summary>A fresh schema so that test runs and parallel tests never see each other's rows.</summary>
    public static async Task<string> NewPostgresSchemaAsync()
    {
        var baseCs = RequirePostgres();
        var schema = "kaite_t_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(baseCs);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c))
            await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema }.ConnectionString;
    }

    public static async Task DropPostgresSchemaAsync(string cs)
    {
        var b = new NpgsqlConnectionStringBuilder(cs);
        var schema = b.SearchPath!;
        b.SearchPath = null;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(b.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }

    public static string NewTempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-backend-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
