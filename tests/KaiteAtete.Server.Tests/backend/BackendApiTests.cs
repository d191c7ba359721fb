/*
 * Drives the backend's REST routes over HTTP and compares status codes, error codes and rows with
 * expected values. A derived class supplies Postgres, and each test calls StartAsync for a server
 * of its own, then creates players, whose returned id and token authorise the later calls. Where
 * the API would refuse the data a test needs, the test writes through the server's store instead,
 * and it uses AdminAsync for what only operators may do. Counts are checked against a small
 * in-memory model or against numbers worked out by hand. Tests that restart a server must stop the
 * first one before the second opens the same data.
 */
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;
using Microsoft.Extensions.DependencyInjection;
using static KaiteAtete.Server.Tests.Backend.TestBackend;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>The REST API's records, queries and token rules, run once on SQLite and once on PostgreSQL.</summary>
public abstract class BackendApiTests
{
    /// <summary>
    /// Passed to TestBackend.StartAsync, so one set of tests runs on either database; the expected
    /// values below must therefore hold on both.
    /// </summary>
    protected abstract bool Postgres { get; }

    /// <summary>
    /// The class name in the call is needed: this method hides the statically imported one of the
    /// same name, so a bare StartAsync(Postgres) would not compile.
    /// </summary>
    private Task<TestBackend> StartAsync() => TestBackend.StartAsync(Postgres);

    /// <summary>
    /// Keeps the rows in reply order, so the ranking tests can assert order as well as content. A
    /// row without a name property makes GetProperty throw and fails the test.
    /// </summary>
    private static string[] Names(List<JsonElement> rows) => rows.Select(r => r.GetProperty("name").GetString()!).ToArray();

    [SkippableFact]
    public async Task Creating_a_player_returns_an_id_and_a_token_and_rankings_show_only_name_and_points()
    {
        await using var b = await StartAsync();
        // Month points and total points differ, 300 against 900, so a reply that mixed up the two
        // fields would be caught below.
        var (id, token) = await b.CreatePlayerAsync("ねこ", 300, 900, 202612);
        Assert.Equal(16, id.Length);
        Assert.True(token.Length >= 40);

        // The empty condition list asks for all players, and Single also proves that one create
        // made exactly one record.
        var row = Assert.Single(await b.ResultsAsync("Player", [], "totalPoint"));
        // Sorting the property names makes this a check of the exact set, whatever order the JSON
        // has. An added field, such as an id or updateMonth, would fail it.
        Assert.Equal(["monthPoint", "name", "totalPoint"], row.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal("ねこ", row.GetProperty("name").GetString());
        Assert.Equal(300, row.GetProperty("monthPoint").GetInt32());
        Assert.Equal(900, row.GetProperty("totalPoint").GetInt32());
    }

    [SkippableFact]
    public async Task Month_ranking_lists_only_the_month_by_points_descending_and_keeps_ties()
    {
        // The four players give each ranking a different order: b and c tie on month points but
        // not on totals, and old leads on month points while belonging to the month before.
        await using var b = await StartAsync();
        await b.CreatePlayerAsync("a", 100, 5000, 202612);
        await b.CreatePlayerAsync("b", 300, 100, 202612);
        await b.CreatePlayerAsync("c", 300, 200, 202612);
        await b.CreatePlayerAsync("old", 900, 900, 202611);

        var month = await b.ResultsAsync("Player", [Eq("updateMonth", 202612)], "monthPoint", 100);
        // Ties keep the order of creation, so two tied players get different list positions.
        Assert.Equal(["b", "c", "a"], Names(month));
        // Without a month condition old comes back in: totals 5000, 900, 200 and 100 give a, old,
        // c, b. The next line cuts the month list to two, which must keep the top of the order and
        // not just any two rows.
        Assert.Equal(["a", "old", "c", "b"], Names(await b.ResultsAsync("Player", [], "totalPoint", 100)));
        Assert.Equal(["b", "c"], Names(await b.ResultsAsync("Player", [Eq("updateMonth", 202612)], "monthPoint", 2)));
        // A month without players is an empty list, not an error.
        Assert.Empty(await b.ResultsAsync("Player", [Eq("updateMonth", 202701)], "monthPoint", 100));
    }

    [SkippableFact]
    public async Task Own_rank_count_counts_only_strictly_greater_points_of_the_month()
    {
        // In 202612 the scores are 500, 300 and 300, while old holds 900 in another month and must
        // count only where no month is asked for.
        await using var b = await StartAsync();
        await b.CreatePlayerAsync("a", 500, 500, 202612);
        await b.CreatePlayerAsync("b", 300, 300, 202612);
        await b.CreatePlayerAsync("c", 300, 300, 202612);
        await b.CreatePlayerAsync("old", 900, 900, 202611);

        // Only a lies above 300. The tied b and c do not count each other, so both get the same
        // answer, 1.
        Assert.Equal(1, await b.CountAsync("Player", Eq("updateMonth", 202612), Gt("monthPoint", 300)));
        Assert.Equal(0, await b.CountAsync("Player", Eq("updateMonth", 202612), Gt("monthPoint", 500)));
        // A bound of -1 lies below every score here, so the count equals that of the month alone
        // on the next line.
        Assert.Equal(3, await b.CountAsync("Player", Eq("updateMonth", 202612), Gt("monthPoint", -1)));
        Assert.Equal(3, await b.CountAsync("Player", Eq("updateMonth", 202612)));
        // Totals ignore the month: a with 500 and old with 900 are above 300. With no condition at
        // all, the four players are counted.
        Assert.Equal(2, await b.CountAsync("Player", Gt("totalPoint", 300)));
        Assert.Equal(4, await b.CountAsync("Player"));
        // Shapes the counters do not serve still answer, by a plain count.
        Assert.Equal(2, await b.CountAsync("Player", Gt("monthPoint", 300)));
        Assert.Equal(1, await b.CountAsync("Player", Eq("name", "b")));
    }

    /// <summary>
    /// Runs the same random creates, updates and deletes on the database and on a plain dictionary,
    /// then compares counts for many bounds. A counter that is not lowered when a record changes or
    /// goes away shows up as a difference.
    /// </summary>
    [SkippableFact]
    public async Task Own_rank_counters_agree_with_a_plain_count_through_creates_updates_and_deletes()
    {
        await using var b = await StartAsync();
        // The fixed seed gives the same sequence on each run of the same runtime, so a failure can
        // be repeated.
        var rng = new Random(7);
        // The expected state per player id: month points, total points and update month. It must
        // be changed together with each store call below, or the final comparison means nothing.
        var model = new Dictionary<string, (int M, int T, int Um)>();
        var tokens = new Dictionary<string, string>();
        // Scores at the edges of the counters' tree: either side of powers of two, both extremes, negatives and zero.
        int Score() => rng.Next(6) switch
        {
            0 => 0,
            1 => (rng.Next(2) == 0 ? 1 : -1) * (1 << rng.Next(31)) + rng.Next(-1, 2),
            2 => rng.Next(2) == 0 ? int.MinValue : int.MaxValue,
            _ => rng.Next(0, 20000),
        };
        // Two months only, so about half of the updates move a player from one month to the other,
        // which must lower one month's counters and raise the other's.
        int Month() => 202611 + rng.Next(2);
        // Through the store: the API refuses negative points and jumps like these, but databases from before hold them.
        var store = b.Host.Services.GetRequiredService<KaiteAtete.Server.Backend.BackendService>().Store;
        // Sixty players are created, thirty of them are rewritten and ten are deleted, so fifty
        // remain for the comparison.
        for (var i = 0; i < 60; i++)
        {
            var p = (Score(), Score(), Month());
            var (id, token) = await store.CreatePlayerAsync("p" + i, p.Item1, p.Item2, p.Item3);
            model[id] = p;
            tokens[id] = token;
        }
        // ToList fixes the ids before the loop writes to the dictionary they come from; the delete
        // loop further down does the same because it removes keys.
        foreach (var id in model.Keys.Take(30).ToList())
        {
            var p = (Score(), Score(), Month());
            // The values are boxed as long on purpose: a boxed int cannot be unboxed as a long,
            // even where its number would fit.
            await store.UpdatePlayerAsync(id, tokens[id], new Dictionary<string, object> { ["monthPoint"] = (long)p.Item1, ["totalPoint"] = (long)p.Item2, ["updateMonth"] = (long)p.Item3 });
            model[id] = p;
        }
        foreach (var id in model.Keys.Skip(50).ToList())
        {
            // Deletes go through the operator command against the running server, so that path has
            // to keep the counters right too. Exit code 0 is asserted before the model follows.
            Assert.Equal(0, (await b.AdminAsync("player", "delete", id)).Code);
            model.Remove(id);
        }

        // The bounds sit on and beside powers of two such as 4096 and 65536, and at both ends of
        // int. Since the comparison is strict, int.MaxValue must give 0, and int.MinValue must
        // leave out players who hold exactly that score.
        foreach (var x in new[] { int.MinValue, int.MinValue + 1, -65537, -65536, -4097, -4096, -1, 0, 1, 4094, 4095, 4096, 4097, 8191, 8192, 12000, 19999, 1 << 30, int.MaxValue - 1, int.MaxValue })
        {
            Assert.Equal(model.Values.Count(p => p.T > x), await b.CountAsync("Player", Gt("totalPoint", x)));
            // No player is ever given month 202701, so its count has to be 0 for each bound
            // instead of picking up a neighbouring month.
            foreach (var m in new[] { 202611, 202612, 202701 })
                Assert.Equal(model.Values.Count(p => p.Um == m && p.M > x), await b.CountAsync("Player", Eq("updateMonth", m), Gt("monthPoint", x)));
        }
    }

    [SkippableFact]
    public async Task String_conditions_compare_by_code_point_on_both_databases()
    {
        // The names are chosen to tell code point order from a language's own order: B (U+0042)
        // comes before a (U+0061), whereas many language collations put it after.
        await using var b = await StartAsync();
        foreach (var n in new[] { "B", "a", "b", "ねこ", "イヌ", "ab" })
            await b.CreatePlayerAsync(n, 0, 0, 202612);
        // B and a itself drop out, while ab is greater because it extends a. No sort is asked for,
        // and the expected names stand in order of creation.
        Assert.Equal(["b", "ねこ", "イヌ", "ab"], Names(await b.ResultsAsync("Player", [Gt("name", "a")])));
        Assert.Equal(["ねこ"], Names(await b.ResultsAsync("Player", [Eq("name", "ねこ")])));
        // Only the two Japanese names lie above b; ab does not, since its first letter already
        // decides.
        Assert.Equal(2, await b.CountAsync("Player", Gt("name", "b")));
    }

    [SkippableFact]
    public async Task Updating_a_player_needs_its_own_token_and_writes_only_the_set_fields()
    {
        await using var b = await StartAsync();
        var (id, token) = await b.CreatePlayerAsync("a", 100, 200, 202611);
        // A second real player provides a token that is valid but belongs to another record, which
        // must be told apart from a missing token and from one that matches nothing.
        var (_, other) = await b.CreatePlayerAsync("b", 0, 0, 202611);

        Assert.Equal(CloudErrorCodes.MissingToken, (await b.UpdatePlayerAsync(id, null, new { totalPoint = 999 })).Code);
        Assert.Equal(CloudErrorCodes.WrongToken, (await b.UpdatePlayerAsync(id, other, new { totalPoint = 999 })).Code);
        // a token of no record reads as a removed record, so the answer does not tell whether the id exists
        Assert.Equal(CloudErrorCodes.NotFound, (await b.UpdatePlayerAsync(id, "not-a-token", new { totalPoint = 999 })).Code);

        // updateMonth is left out of this update, and the listing below must still show 202611,
        // the month given at creation.
        var ok = await b.UpdatePlayerAsync(id, token, new { name = "a2", monthPoint = 400, totalPoint = 500 });
        Assert.Equal(200, ok.Status);
        var (_, shown, _) = await b.AdminAsync("player", id);
        Assert.Contains("a2", shown);
        Assert.Contains("monthPoint   400 (month 202611)", shown);
        Assert.Contains("totalPoint   500", shown);
        // Before the update both totals were at most 200, so this count was 0. It becomes 1 only
        // if the saved 500 reached the counting side as well as the record.
        Assert.Equal(1, await b.CountAsync("Player", Gt("totalPoint", 200)));
    }

    [SkippableFact]
    public async Task Updating_a_removed_record_answers_E404001_to_its_own_token()
    {
        await using var b = await StartAsync();
        var (id, token) = await b.CreatePlayerAsync("a", 0, 0, 202612);
        // The record is removed while the test still holds its token, like a client whose player
        // was deleted between two saves.
        Assert.Equal(0, (await b.AdminAsync("player", "delete", id)).Code);

        var r = await b.UpdatePlayerAsync(id, token, new { monthPoint = 0, updateMonth = 202612 });
        Assert.Equal(404, r.Status);
        // The code is written out here instead of taken from CloudErrorCodes, so a changed
        // constant would fail the test and not pass unnoticed.
        Assert.Equal("E404001", r.Code);
        // The missing token is reported even though no record has this id, so the token check
        // comes before any answer about the record.
        Assert.Equal(CloudErrorCodes.MissingToken, (await b.UpdatePlayerAsync("nope", null, new { monthPoint = 1 })).Code);
        // A refused save must not bring the deleted player back.
        Assert.Equal(0, await b.CountAsync("Player"));
    }

    [SkippableFact]
    public async Task A_report_is_filed_as_the_tokens_player_and_only_operators_read_reports()
    {
        await using var b = await StartAsync();
        var (me, token) = await b.CreatePlayerAsync("me", 0, 0, 202612);
        var (other, _) = await b.CreatePlayerAsync("other", 0, 0, 202612);
        // The offender stays fixed while reporter and reason vary, so each refused request below
        // has a single thing wrong with it.
        object Body(string reporter, string reason) => new { fields = Fields(("Offender", other), ("Reporter", reporter), ("Reason", reason)) };

        Assert.Equal(CloudErrorCodes.MissingToken, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Report"), Json(Body(me, "らくがき")))).Code);
        // A token that matches no record answers WrongToken here, unlike a player update, where
        // the same kind of token answers NotFound.
        Assert.Equal(CloudErrorCodes.WrongToken, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Report"), Json(Body(me, "らくがき")), "forged")).Code);
        // The token is valid but belongs to me, while the Reporter field names other: the two must
        // agree.
        Assert.Equal(CloudErrorCodes.ForgedReporter, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Report"), Json(Body(other, "らくがき")), token)).Code);
        // An empty reason is treated like an absent one.
        Assert.Equal(CloudErrorCodes.MissingField, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Report"), Json(Body(me, "")), token)).Code);
        var ok = await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Report"), Json(Body(me, "らくがき")), token);
        Assert.Equal(201, ok.Status);

        // Even the token that filed the report cannot read it back through the API.
        Assert.Equal(CloudErrorCodes.NotAllowed, (await b.FindAsync("Report", [], token: token)).Code);
        var (_, list, _) = await b.AdminAsync("reports");
        // One line means that only the accepted report was stored and that the four refused ones
        // before it left nothing behind.
        Assert.Single(list.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"offender {other}\treporter {me}\treason らくがき", list);
    }

    [SkippableFact]
    public async Task A_player_reads_only_its_own_suspension_and_the_last_one_decides()
    {
        await using var b = await StartAsync();
        var (me, token) = await b.CreatePlayerAsync("me", 0, 0, 202612);
        var (other, otherToken) = await b.CreatePlayerAsync("other", 0, 0, 202612);
        // Two suspensions are set for the same player to show that the second is added after the
        // first and does not replace it.
        Assert.Equal(0, (await b.AdminAsync("suspension", "set", me, "2")).Code);
        Assert.Equal(0, (await b.AdminAsync("suspension", "set", me, "1")).Code);

        var mine = await b.ResultsAsync("Suspension", [Eq("Offender", me)], token: token);
        // Both states come back in the order they were set, 2 then 1, so a reader that takes the
        // last row gets the newest.
        Assert.Equal([2, 1], mine.Select(r => r.GetProperty("State").GetInt32()));
        // The refusals cover another player's token, no token, and the right token without a
        // condition; the last must not list everybody's suspensions.
        Assert.Equal(CloudErrorCodes.NotAllowed, (await b.FindAsync("Suspension", [Eq("Offender", me)], token: otherToken)).Code);
        Assert.Equal(CloudErrorCodes.NotAllowed, (await b.FindAsync("Suspension", [Eq("Offender", me)])).Code);
        Assert.Equal(CloudErrorCodes.NotAllowed, (await b.FindAsync("Suspension", [], token: token)).Code);
        Assert.Empty(await b.ResultsAsync("Suspension", [Eq("Offender", other)], token: otherToken));
        // A new player has no id yet, and may look.
        Assert.Empty(await b.ResultsAsync("Suspension", [Eq("Offender", "")]));

        // One clear removes both rows, so the list is empty afterwards and not merely one shorter.
        Assert.Equal(0, (await b.AdminAsync("suspension", "clear", me)).Code);
        Assert.Empty(await b.ResultsAsync("Suspension", [Eq("Offender", me)], token: token));
    }

    [SkippableFact]
    public async Task Versions_and_suspensions_are_written_only_by_operators()
    {
        await using var b = await StartAsync();
        var (id, token) = await b.CreatePlayerAsync("me", 0, 0, 202612);
        // Read without a token, and before any version is set: the reply is an empty list, not an
        // error.
        Assert.Empty(await b.ResultsAsync("Version", [Eq("Platform", "Desktop")]));
        // The player's token is genuine, so the refusal comes from the class being closed to
        // players and not from a bad login.
        Assert.Equal(CloudErrorCodes.NotAllowed, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Version"), Json(new { fields = Fields(("Platform", "Desktop"), ("Version", "9.9.9")) }), token)).Code);
        Assert.Equal(CloudErrorCodes.NotAllowed, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Suspension"), Json(new { fields = Fields(("Offender", id), ("State", 0)) }), token)).Code);

        Assert.Equal(0, (await b.AdminAsync("version", "set", "Desktop", "1.2.0")).Code);
        Assert.Equal(0, (await b.AdminAsync("version", "set", "Desktop", "1.3.0")).Code);
        // Setting a version twice leaves one row with the later value. This differs from
        // suspensions, where each set adds a row.
        var v = Assert.Single(await b.ResultsAsync("Version", [Eq("Platform", "Desktop")]));
        Assert.Equal("1.3.0", v.GetProperty("Version").GetString());
    }

    /// <summary>
    /// Each row holds a label, path, body, expected status and expected code. Many sit just past a
    /// limit: 101 where 100 is allowed, a name of 65 characters, and 4294967296, which is 2 to the
    /// 32nd. The label only tells which row failed, so a new case needs no code.
    /// </summary>
    public static TheoryData<string, string, string, int, string> BadRequests => new()
    {
        { "malformed JSON", "/api/classes/Player/find", "{\"where\":[", 400, CloudErrorCodes.MalformedJson },
        { "not an object", "/api/classes/Player/find", "[1,2]", 400, CloudErrorCodes.MalformedJson },
        { "unknown property", "/api/classes/Player/find", "{\"sql\":\"drop table player\"}", 400, CloudErrorCodes.MalformedJson },
        { "limit over 100", "/api/classes/Player/find", "{\"limit\":101}", 400, CloudErrorCodes.LimitOutOfRange },
        { "limit 0", "/api/classes/Player/find", "{\"limit\":0}", 400, CloudErrorCodes.LimitOutOfRange },
        { "limit of the wrong type", "/api/classes/Player/find", "{\"limit\":\"10\"}", 400, CloudErrorCodes.MalformedJson },
        { "unknown field", "/api/classes/Player/find", "{\"where\":[{\"field\":\"token_hash\",\"op\":\"eq\",\"value\":\"x\"}]}", 400, CloudErrorCodes.UnknownField },
        { "injection in a field name", "/api/classes/Player/find", "{\"where\":[{\"field\":\"name = name OR 1=1 --\",\"op\":\"eq\",\"value\":\"x\"}]}", 400, CloudErrorCodes.UnknownField },
        { "string for an integer", "/api/classes/Player/find", "{\"where\":[{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":\"1\"}]}", 400, CloudErrorCodes.WrongType },
        { "integer beyond 32 bits", "/api/classes/Player/find", "{\"where\":[{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":4294967296}]}", 400, CloudErrorCodes.WrongType },
        { "fraction for an integer", "/api/classes/Player/find", "{\"where\":[{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":1.5}]}", 400, CloudErrorCodes.WrongType },
        { "unknown operator", "/api/classes/Player/find", "{\"where\":[{\"field\":\"monthPoint\",\"op\":\"lt\",\"value\":1}]}", 400, CloudErrorCodes.BadCondition },
        { "order on a field that is not sortable", "/api/classes/Player/find", "{\"orderDescending\":\"name\"}", 400, CloudErrorCodes.UnknownField },
        { "unknown class", "/api/classes/Admin/find", "{}", 404, CloudErrorCodes.UnknownClass },
        { "player without points", "/api/classes/Player", "{\"fields\":{\"name\":\"a\"}}", 400, CloudErrorCodes.MissingField },
        { "player with an unknown field", "/api/classes/Player", "{\"fields\":{\"name\":\"a\",\"monthPoint\":0,\"totalPoint\":0,\"updateMonth\":202612,\"admin\":1}}", 400, CloudErrorCodes.UnknownField },
        { "name too long", "/api/classes/Player", "{\"fields\":{\"name\":\"" + new string('x', 65) + "\",\"monthPoint\":0,\"totalPoint\":0,\"updateMonth\":202612}}", 400, CloudErrorCodes.ValueTooLong },
        { "null body", "/api/classes/Player", "null", 400, CloudErrorCodes.MalformedJson },
        { "null condition list", "/api/classes/Player/find", "{\"where\":null}", 400, CloudErrorCodes.MalformedJson },
        { "null condition", "/api/classes/Player/count", "{\"where\":[null]}", 400, CloudErrorCodes.MalformedJson },
        { "null field list", "/api/classes/Player", "{\"fields\":null}", 400, CloudErrorCodes.MalformedJson },
        { "null value", "/api/classes/Player", "{\"fields\":{\"name\":null,\"monthPoint\":0,\"totalPoint\":0,\"updateMonth\":202612}}", 400, CloudErrorCodes.WrongType },
        { "empty body", "/api/classes/Player/find", "", 400, CloudErrorCodes.MalformedJson },
        { "deeply nested value", "/api/classes/Player/find", "{\"where\":[{\"field\":\"name\",\"op\":\"eq\",\"value\":" + new string('[', 40) + new string(']', 40) + "}]}", 400, CloudErrorCodes.MalformedJson },
        { "unknown route", "/api/nothing", "{}", 404, CloudErrorCodes.UnknownRoute },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_clear_code_and_no_stack_trace(string what, string path, string body, int status, string code)
    {
        await using var b = await StartAsync();
        var r = await b.SendAsync(HttpMethod.Post, path, body);
        // Status and code are checked in one assertion so that a failure shows the label and the
        // raw reply together.
        Assert.True(status == r.Status && code == r.Code, $"{what}: {r.Status} {r.Raw}");
        // Lines of a .NET stack trace begin with this text, spaces included.
        Assert.DoesNotContain("   at ", r.Raw);
        Assert.DoesNotContain("Exception", r.Raw);
        // The count proves two things: the bad request stored no player, and the server still
        // answers after it.
        Assert.Equal(0, await b.CountAsync("Player"));
    }

    [SkippableFact]
    public async Task A_NUL_in_any_text_value_is_bad_input_on_every_route_and_nothing_is_stored()
    {
        await using var b = await StartAsync();
        // This token goes with all the cases below, so a report cannot be turned away for a
        // missing token before its text is looked at.
        var (me, token) = await b.CreatePlayerAsync("ねこ", 10, 10, 202612);
        var (other, _) = await b.CreatePlayerAsync("いぬ", 0, 0, 202612);
        Request Report(string offender, string reporter, string reason) =>
            new(HttpMethod.Post, CloudPaths.Create("Report"), Json(new { fields = Fields(("Offender", offender), ("Reporter", reporter), ("Reason", reason)) }));
        // The NUL stands alone, or at the end of otherwise good text, and appears in reads as well
        // as writes.
        var cases = new (string What, Request Send)[]
        {
            ("a report's reason", Report(other, me, "ひどい\u0000")),
            ("a report's offender", Report(other + "\u0000", me, "ひどい")),
            ("a find's condition", new(HttpMethod.Post, CloudPaths.Find("Player"), Json(new { where = new[] { Eq("name", "\u0000") } }))),
            ("a count's condition", new(HttpMethod.Post, CloudPaths.Count("Suspension"), Json(new { where = new[] { Eq("Offender", me + "\u0000") } }))),
        };
        foreach (var (what, send) in cases)
        {
            var r = await b.SendAsync(send.Method, send.Path, send.Json, token);
            Assert.True((400, CloudErrorCodes.BadText) == (r.Status, r.Code), $"{what}: {r.Status} {r.Raw}");
        }
        // a name that holds a NUL is refused as a name, the more telling reason
        Assert.Equal((400, CloudErrorCodes.NameNotAllowed), await StatusOf(b.UpdatePlayerAsync(me, token, new { name = "ねこ\u0000" })));
        Assert.Equal((400, CloudErrorCodes.NameNotAllowed), await StatusOf(b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"),
            Json(new { fields = new { name = "ねこ\u0000", monthPoint = 0, totalPoint = 0, updateMonth = 202612 } }))));

        // The ordinal sort replaces the ranking order, where ねこ with 10 points would come first,
        // so only the set of names is compared.
        Assert.Equal(["いぬ", "ねこ"], Names(await b.ResultsAsync("Player", [], "totalPoint")).Order(StringComparer.Ordinal));
        // The refused rename left the player findable under its old name and with its old points.
        Assert.Equal(10, (await b.ResultsAsync("Player", [Eq("name", "ねこ")]))[0].GetProperty("totalPoint").GetInt32());
        Assert.Contains("no reports", (await b.AdminAsync("reports")).Out);
    }

    /// <summary>
    /// A request prepared without its token, which the loop adds when it sends.
    /// </summary>
    private sealed record Request(HttpMethod Method, string Path, string Json);

    /// <summary>
    /// Reduces a reply to a pair, so that one assertion compares status and code and a failure
    /// prints both.
    /// </summary>
    private static async Task<(int, string)> StatusOf(Task<Reply> reply)
    {
        var r = await reply;
        return (r.Status, r.Code);
    }

    [SkippableFact]
    public async Task A_new_record_starts_with_no_more_points_than_a_first_save_may_add()
    {
        await using var b = await StartAsync();
        // The limit is read from the guard, so the cases follow it if it changes.
        var most = Server.Backend.PointRiseGuard.DefaultBase;
        // Besides extreme values, each field is tried alone at one above the limit with the other
        // at 0, so neither can be left unchecked.
        foreach (var (month, total) in new[] { (int.MaxValue, int.MaxValue), (0, int.MaxValue), ((int)most + 1, 0), (0, (int)most + 1) })
        {
            var r = await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), Json(new { fields = new { name = "ずる", monthPoint = month, totalPoint = total, updateMonth = 202612 } }));
            Assert.True((403, CloudErrorCodes.PointRiseTooLarge) == (r.Status, r.Code), $"{month}/{total}: {r.Status} {r.Raw}");
        }
        Assert.Empty(await b.ResultsAsync("Player", []));
        // Exactly the limit is accepted in both fields, which makes the bound inclusive.
        await b.CreatePlayerAsync("ふつう", (int)most, (int)most, 202612);
        Assert.Equal(["ふつう"], Names(await b.ResultsAsync("Player", [], "totalPoint")));
    }

    [SkippableFact]
    public async Task A_huge_body_or_a_wrong_content_type_is_refused_unread()
    {
        await using var b = await StartAsync();
        // The filler alone is already MaxBodyBytes long, so the JSON around it puts the body over
        // the limit.
        var huge = "{\"fields\":{\"name\":\"" + new string('x', CloudPaths.MaxBodyBytes) + "\"}}";
        var r = await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), huge);
        Assert.Equal((413, CloudErrorCodes.BodyTooLarge), (r.Status, r.Code));
        // The body is well-formed JSON, so the refusal can come only from its declared type.
        r = await b.SendAsync(HttpMethod.Post, CloudPaths.Find("Player"), "{}", contentType: "text/plain");
        Assert.Equal((415, CloudErrorCodes.WrongContentType), (r.Status, r.Code));
    }

    [SkippableFact]
    public async Task Concurrent_saves_keep_the_rank_counters_exact()
    {
        await using var b = await StartAsync();
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i < 24; i++) players.Add(await b.CreatePlayerAsync("p" + i, 0, 0, 202612));
        // Every player moves through the same few scores at once, so the savers contend for the same counter rows.
        var finals = new int[players.Count];
        // Player i saves (i + step) % 4 * 100 for steps 1 to 5: player 2 goes through 300, 0, 100,
        // 200 and 300. Scores fall as well as rise, so counters are lowered and raised at the same
        // time.
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            for (var step = 1; step <= 5; step++)
            {
                var points = (i + step) % 4 * 100;
                var r = await b.UpdatePlayerAsync(p.Id, p.Token, new { monthPoint = points, totalPoint = points });
                Assert.True(r.Status == 200, r.Raw);
                // Each task writes only its own slot, and only after the server accepted the save,
                // so the array needs no lock and ends with the last stored score.
                finals[i] = points;
            }
        }));
        // The 24 players end with six on each of 0, 100, 200 and 300, so the expected counts are
        // 24, 18, 12, 6 and 0.
        foreach (var x in new[] { -1, 0, 100, 200, 300 })
        {
            Assert.Equal(finals.Count(f => f > x), await b.CountAsync("Player", Gt("totalPoint", x)));
            Assert.Equal(finals.Count(f => f > x), await b.CountAsync("Player", Eq("updateMonth", 202612), Gt("monthPoint", x)));
        }
    }

    [SkippableFact]
    public async Task Records_survive_a_restart_on_the_same_database()
    {
        var b = await StartAsync();
        // Disposal runs in reverse order of declaration, so the second server is disposed before
        // the first, which owns this name.
        await using var cleanup = b;
        var (id, token) = await b.CreatePlayerAsync("keep", 10, 20, 202612);
        await b.StopAsync();
        await using var again = await TestBackend.StartOnAsync(b.DataDir, b.Postgres);
        // The token issued before the restart still opens the record, so tokens must be kept in
        // the database and not only in memory.
        Assert.Equal(200, (await again.UpdatePlayerAsync(id, token, new { totalPoint = 30 })).Status);
        Assert.Equal(1, await again.CountAsync("Player", Gt("totalPoint", 20)));
        // If the health text lacks ok, the text itself becomes the actual value and appears in the
        // failure message.
        Assert.Equal("ok", await again.Http.GetStringAsync("/health") is var s && s.Contains("ok") ? "ok" : s);
    }

    [SkippableFact]
    public async Task A_database_from_before_the_rank_trees_gets_exact_counts_on_upgrade()
    {
        var b = await StartAsync();
        await using var cleanup = b;
        // Includes zero, a tie, and values far apart. Month points are seeded as half of each: 0,
        // 50, 50, 2048 and 35000.
        int[] totals = [0, 100, 100, 4096, 70000];
        // records that grew over many saves: seeded in the store, since no single create may carry such points
        var store = b.Host.Services.GetRequiredService<Server.Backend.BackendService>().Store;
        foreach (var (t, i) in totals.Select((t, i) => (t, i))) await store.CreatePlayerAsync("p" + i, t / 2, t, 202612);
        await b.StopAsync();

        // Put the database back in the shape of schema 1: block counters instead of trees.
        await using (var db = Server.Backend.BackendDatabase.Create(b.DataDir, b.Postgres ?? ""))
            await db.WriteAsync(async (c, tx) =>
            {
                // The old tables are created empty, so correct counts after the next start cannot
                // be copied from them.
                foreach (var sql in new[]
                {
                    "DROP TABLE rank_total_tree", "DROP TABLE rank_month_tree",
                    "CREATE TABLE rank_total (point BIGINT NOT NULL PRIMARY KEY, n BIGINT NOT NULL)",
                    "CREATE TABLE rank_total_bucket (bucket BIGINT NOT NULL PRIMARY KEY, n BIGINT NOT NULL)",
                    "CREATE TABLE rank_month (update_month BIGINT NOT NULL, point BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (update_month, point))",
                    "CREATE TABLE rank_month_bucket (update_month BIGINT NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (update_month, bucket))",
                    "UPDATE schema_info SET version = 1 WHERE id = 1",
                })
                    await Server.Backend.BackendDatabase.ExecAsync(c, tx, sql);
                // WriteAsync expects its callback to return a value; nothing here uses it.
                return 0;
            });
        // Closes idle pooled SQLite connections, so none keeps the changed file open when the next
        // server starts on it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var again = await TestBackend.StartOnAsync(b.DataDir, b.Postgres);
        // For example, above 4095 lie two totals, 4096 and 70000, but only one month score, 35000;
        // above 70000 there is nothing.
        foreach (var x in new[] { -1, 0, 100, 4095, 69999, 70000 })
        {
            Assert.Equal(totals.Count(t => t > x), await again.CountAsync("Player", Gt("totalPoint", x)));
            Assert.Equal(totals.Count(t => t / 2 > x), await again.CountAsync("Player", Eq("updateMonth", 202612), Gt("monthPoint", x)));
        }
    }
}
