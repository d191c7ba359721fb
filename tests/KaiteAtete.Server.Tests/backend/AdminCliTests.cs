using Microsoft.Extensions.DependencyInjection;
namespace KaiteAtete.Server.Tests.Backend;

/// <summary>The operators' CLI on the same SQLite folder as a running server.</summary>
public sealed class AdminCliTests
{
    [Fact]
    public async Task Help_lists_every_command()
    {
        using var o = new StringWriter();
        Assert.Equal(0, await KaiteAtete.Server.Backend.AdminCli.RunAsync(["--help"], o, TextWriter.Null));
        foreach (var c in new[] { "version show", "version set", "suspension set", "suspension clear", "reports", "player OBJECT_ID", "player delete" })
            Assert.Contains(c, o.ToString());
    }

    [Theory]
    [InlineData(2, "frobnicate")]
    [InlineData(2, "version")]
    [InlineData(2, "version", "set", "Desktop")]
    [InlineData(1, "version", "set", "Desktop", "1.x")]
    [InlineData(1, "version", "set", "Desktop", "1..2")]
    [InlineData(1, "suspension", "set", "nobody", "2")]
    [InlineData(1, "suspension", "set", "nobody", "3")]
    [InlineData(1, "player", "nobody")]
    [InlineData(1, "suspension", "clear", "nobody")]
    [InlineData(2, "player")]
    [InlineData(2, "player", "delete")]
    [InlineData(2, "reports", "--limit", "0")]
    [InlineData(2, "--limit", "10001", "reports")]
    [InlineData(2, "reports", "--limit")]
    [InlineData(2, "--bogus")]
    public async Task Wrong_commands_fail_with_a_message_and_change_nothing(int code, params string[] args)
    {
        await using var b = await TestBackend.StartAsync(false);
        var (rc, _, err) = await b.AdminAsync(args);
        Assert.Equal(code, rc);
        Assert.StartsWith("admin: ", err);
        Assert.Contains("no version records", (await b.AdminAsync("version", "show")).Out);
    }

    [Theory]
    [InlineData("wrong arguments for \"player\"", "player")]
    [InlineData("wrong arguments for \"player delete\"", "player", "delete")]
    [InlineData("wrong arguments for \"suspension clear\"", "suspension", "clear")]
    [InlineData("wrong value for --limit: it takes a whole number from 1 to 10000", "reports", "--limit", "0")]
    [InlineData("wrong value for --limit: it takes a whole number from 1 to 10000", "--limit", "-1", "reports")]
    public async Task Arguments_are_checked_before_the_database_is_opened(string says, params string[] args)
    {
        // a data folder that is not there yet: a command that opened the database would make it
        var dir = Path.Combine(Path.GetTempPath(), "kaite-admin-" + Guid.NewGuid().ToString("N")[..12]);
        using var e = new StringWriter();
        Assert.Equal(2, await KaiteAtete.Server.Backend.AdminCli.RunAsync(["--data-dir", dir, .. args], TextWriter.Null, e));
        Assert.StartsWith("admin: " + says, e.ToString());
        Assert.False(Directory.Exists(dir), "the command opened the database before it looked at its arguments");
    }

    [Fact]
    public async Task Reports_list_newest_first_with_players_text_escaped()
    {
        await using var b = await TestBackend.StartAsync(false);
        // the API refuses such names now; a database from before may still hold one
        var (me, token) = await b.Host.Services.GetRequiredService<KaiteAtete.Server.Backend.BackendService>().Store.CreatePlayerAsync("evil\u001b[2J\nname\u202e", 0, 0, 202612);
        var (other, _) = await b.CreatePlayerAsync("other", 0, 0, 202612);
        foreach (var reason in new[] { "first", "second\r\n\u0007bell" })
        {
            var r = await b.SendAsync(HttpMethod.Post, "/api/classes/Report",
                TestBackend.Json(new { fields = TestBackend.Fields(("Offender", other), ("Reporter", me), ("Reason", reason)) }), token);
            Assert.Equal(201, r.Status);
        }

        var (rc, list, _) = await b.AdminAsync("reports");
        Assert.Equal(0, rc);
        var lines = list.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(@"reason second\r\n\u0007bell", lines[0]);
        Assert.EndsWith("reason first", lines[1]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ\toffender " + other + "\treporter " + me, lines[0]);

        var (_, shown, _) = await b.AdminAsync("player", me);
        Assert.Contains(@"evil\u001B[2J\nname\u202E", shown);
        Assert.False(shown.Contains('\u001b', StringComparison.Ordinal), "a raw escape character reached the terminal");
        Assert.Contains("reports      0 against, 2 filed", shown);
        Assert.Single((await b.AdminAsync("--limit", "1", "reports")).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Suspension_set_and_clear_show_on_the_player()
    {
        await using var b = await TestBackend.StartAsync(false);
        var (id, _) = await b.CreatePlayerAsync("a", 0, 0, 202612);
        Assert.Contains("suspension   none", (await b.AdminAsync("player", id)).Out);
        Assert.Equal(0, (await b.AdminAsync("suspension", "set", id, "1")).Code);
        Assert.Equal(0, (await b.AdminAsync("suspension", "set", id, "2")).Code);
        Assert.Contains("suspension   2 (account frozen)", (await b.AdminAsync("player", id)).Out);
        Assert.Contains("2 sanction record(s) removed", (await b.AdminAsync("suspension", "clear", id)).Out);
        Assert.Contains("suspension   none", (await b.AdminAsync("player", id)).Out);
        // a known player without sanctions clears cleanly; the sanctions of a removed record can still be cleared
        Assert.Equal((0, $"{id}: 0 sanction record(s) removed"), await ClearAsync(b, id));
        Assert.Equal(0, (await b.AdminAsync("suspension", "set", id, "1")).Code);
        Assert.Equal(0, (await b.AdminAsync("player", "delete", id)).Code);
        Assert.Equal((0, $"{id}: 1 sanction record(s) removed"), await ClearAsync(b, id));
        Assert.Equal(1, (await b.AdminAsync("suspension", "clear", id)).Code);
    }

    private static async Task<(int, string)> ClearAsync(TestBackend b, string id)
    {
        var (code, o, _) = await b.AdminAsync("suspension", "clear", id);
        return (code, o.Trim());
    }

    [Fact]
    public async Task Version_show_lists_each_platform_once_with_its_latest_value()
    {
        await using var b = await TestBackend.StartAsync(false);
        Assert.Equal(0, (await b.AdminAsync("version", "set", "Desktop", "1.0.0")).Code);
        Assert.Equal(0, (await b.AdminAsync("version", "set", "Android", "2.1")).Code);
        Assert.Equal(0, (await b.AdminAsync("version", "set", "Desktop", "1.0.10")).Code);
        var lines = (await b.AdminAsync("version", "show")).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Android\t2.1\t", lines[0]);
        Assert.StartsWith("Desktop\t1.0.10\t", lines[1]);
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_is_reported_by_the_cli()
    {
        var dir = TestDatabases.NewTempDir();
        Directory.CreateDirectory(Path.Combine(dir, "backend.db"));
        using var e = new StringWriter();
        try
        {
            Assert.Equal(1, await KaiteAtete.Server.Backend.AdminCli.RunAsync(["--data-dir", dir, "version", "show"], TextWriter.Null, e));
            Assert.Contains("cannot open the database", e.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
