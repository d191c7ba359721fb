using System.Diagnostics;
using System.Text.Json;
using KaiteAtete.Server.Backend;
using Microsoft.Extensions.DependencyInjection;
using static KaiteAtete.Server.Tests.Backend.TestBackend;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>
/// The two top lists are served from memory: they must still be what the database answers for the same
/// query, and a saved change must reach them within the cache's age.
/// </summary>
public abstract class RankingListTests
{
    protected abstract bool Postgres { get; }

    private const int Month = 202612;

    private static string[] Rows(IEnumerable<JsonElement> rows) =>
        rows.Select(r => $"{r.GetProperty("name").GetString()}:{r.GetProperty("monthPoint").GetInt64()}:{r.GetProperty("totalPoint").GetInt64()}").ToArray();

    private static string[] Rows(IEnumerable<Dictionary<string, object>> rows) =>
        rows.Select(r => $"{r["name"]}:{r["monthPoint"]}:{r["totalPoint"]}").ToArray();

    [SkippableFact]
    public async Task Cached_lists_answer_exactly_as_the_database_for_every_limit_month_and_condition()
    {
        await using var b = await TestBackend.StartAsync(Postgres);
        var store = b.Host.Services.GetRequiredService<BackendService>().Store;
        // more players than the longest list, with ties on both points (the older record first) and other months
        var rng = new Random(7);
        await store.SeedPlayersAsync(130, i => ("p" + i, rng.Next(0, 6) * 100L, rng.Next(0, 8) * 100L, i % 3 == 0 ? Month - 1 : Month));

        var month = CloudSchema.Player.Fields["updateMonth"];
        var monthPoint = CloudSchema.Player.Fields["monthPoint"];
        var totalPoint = CloudSchema.Player.Fields["totalPoint"];
        var cases = new List<(string What, object[] Http, QueryCondition[] Db, string Order)>
        {
            ("all time", [], [], "totalPoint"),
            ("this month", [Eq("updateMonth", Month)], [new(month, false, (long)Month)], "monthPoint"),
            ("last month", [Eq("updateMonth", Month - 1)], [new(month, false, (long)(Month - 1))], "monthPoint"),
            ("a month no one played", [Eq("updateMonth", 199001)], [new(month, false, 199001L)], "monthPoint"),
            // shapes that are not the lists: straight to the database
            ("this month above 200", [Eq("updateMonth", Month), Gt("monthPoint", 200)], [new(month, false, (long)Month), new(monthPoint, true, 200L)], "monthPoint"),
            ("all time above 300", [Gt("totalPoint", 300)], [new(totalPoint, true, 300L)], "totalPoint"),
            ("this month by total", [Eq("updateMonth", Month)], [new(month, false, (long)Month)], "totalPoint"),
        };
        // the smallest limit first, so the longer answers come from a list cached by a shorter one
        foreach (var limit in new[] { 1, 7, 50, 100 })
            foreach (var (what, http, db, order) in cases)
            {
                var expected = Rows(await store.FindUncachedAsync(CloudSchema.Player, db, CloudSchema.Player.Fields[order], limit));
                Assert.True(expected.Length <= limit);
                Assert.Equal(expected, Rows(await b.ResultsAsync("Player", http, order, limit)));
            }
        // without a limit the API's largest applies
        Assert.Equal(100, (await b.ResultsAsync("Player", [], "totalPoint")).Count);

        // a cached list's reply, made once, is byte for byte the reply the rows would have had, under the same type
        using var cached = await Post(b, new { where = Array.Empty<object>(), orderDescending = "totalPoint", limit = 7 });
        using var plain = await Post(b, new { where = new[] { Gt("totalPoint", 300) }, orderDescending = "totalPoint", limit = 7 });
        var rows = await store.FindUncachedAsync(CloudSchema.Player, [], totalPoint, 7);
        Assert.Equal(JsonSerializer.Serialize(new { results = rows }, KaiteAtete.Protocol.Cloud.CloudJson.Options), await cached.Content.ReadAsStringAsync());
        Assert.Equal(plain.Content.Headers.ContentType!.ToString(), cached.Content.Headers.ContentType!.ToString());
    }

    private static Task<HttpResponseMessage> Post(TestBackend b, object query) =>
        b.Http.PostAsync(KaiteAtete.Protocol.Cloud.CloudPaths.Find("Player"), new StringContent(Json(query), System.Text.Encoding.UTF8, "application/json"));

    [SkippableFact]
    public async Task A_save_here_shows_in_the_lists_at_once_and_one_made_by_another_server_within_their_age()
    {
        await using var b = await TestBackend.StartAsync(Postgres);
        var (id, token) = await b.CreatePlayerAsync("ねこ", 100, 100, Month);
        var (other, otherToken) = await b.CreatePlayerAsync("いぬ", 200, 200, Month);
        // the month list, then the all-time list
        async Task<string> Lists() =>
            string.Join(" ", Rows(await b.ResultsAsync("Player", [Eq("updateMonth", Month)], "monthPoint", 100))) + " / " +
            string.Join(" ", Rows(await b.ResultsAsync("Player", [], "totalPoint", 100)));

        // both lists read and cached, then a save through this server: its players see it at once
        Assert.Equal("いぬ:200:200 ねこ:100:100 / いぬ:200:200 ねこ:100:100", await Lists());
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { monthPoint = 300, totalPoint = 300 })).Status);
        Assert.Equal("ねこ:300:300 いぬ:200:200 / ねこ:300:300 いぬ:200:200", await Lists());

        // another server on the same database: its store is not this one's, so only the age brings the change
        await using var db = BackendDatabase.Create(b.DataDir, b.Postgres ?? "");
        var elsewhere = new BackendStore(db);
        var saved = Stopwatch.StartNew();
        await elsewhere.UpdatePlayerAsync(other, otherToken, new Dictionary<string, object> { ["monthPoint"] = 400L, ["totalPoint"] = 400L });
        // a query the cache does not hold sees it at once
        Assert.Equal(["いぬ:400:400"], Rows(await b.ResultsAsync("Player", [Eq("updateMonth", Month), Gt("monthPoint", 300)], "monthPoint", 100)));
        while (true)
        {
            var asked = saved.Elapsed;
            var lists = await Lists();
            if (lists == "いぬ:400:400 ねこ:300:300 / いぬ:400:400 ねこ:300:300") break;
            // an old list may be served only while the cache's age has not run out since the save began
            Assert.True(asked < RankingCache.MaxAge, $"still an old list {asked.TotalMilliseconds:F0} ms after the save: {lists}");
            await Task.Delay(50);
        }
    }
}

public sealed class RankingListSqliteTests : RankingListTests
{
    protected override bool Postgres => false;
}

public sealed class RankingListPostgresTests : RankingListTests
{
    protected override bool Postgres => true;
}
