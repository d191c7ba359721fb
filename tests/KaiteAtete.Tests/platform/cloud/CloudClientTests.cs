/*
 * Sends real requests from CloudClient to a LocalBackend started for each test, and in one case to
 * a port where nothing listens. Replies arrive as callbacks that wait in MainThread until the test
 * thread drains it, so a test issues a request, then lets PumpUntil play the main loop until a
 * captured local shows that the callback ran. MainThread is static, so it is reset before and
 * after each test.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;
using KaiteAtete.Tests.Backend;

namespace KaiteAtete.Tests.Platform.Cloud;

/// <summary>The client package against the real server: replies come only through the main loop's queue.</summary>
[Collection(EngineCollection.Name)]
public sealed class CloudClientTests : IAsyncLifetime
{
    /// <summary>
    /// The null is a placeholder that the tests do not see: xUnit awaits InitializeAsync before
    /// running a test.
    /// </summary>
    private LocalBackend server = null!;

    public async Task InitializeAsync()
    {
        // Clears leftovers of earlier tests, since the first test expects exactly one outstanding
        // request after making one.
        MainThread.Reset();
        server = await LocalBackend.StartAsync();
    }

    public async Task DisposeAsync()
    {
        MainThread.Reset();
        await server.DisposeAsync();
    }

    /// <summary>Plays the main loop: waits for posted work and runs it, until <paramref name="done"/>.</summary>
    private static void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no reply arrived");
            // The wait ends after 50 ms even without work, so the condition and the 20 second
            // deadline are checked again. Callbacks run inside Drain on this same thread, which is
            // why they can set plain locals without locking.
            if (MainThread.WaitForWork(TimeSpan.FromMilliseconds(50))) MainThread.Drain();
        }
    }

    [Fact]
    public void A_reply_runs_only_when_the_main_loop_drains_and_the_request_counts_as_outstanding_until_then()
    {
        var client = new CloudClient(server.Url);
        var ran = false;
        var ranOn = -1;
        client.Query("Version").WhereEqualTo("Platform", "Desktop").FindAsync((e, r) => { ran = true; ranOn = Environment.CurrentManagedThreadId; });
        // The request is counted as soon as FindAsync returns, before a reply can have been
        // drained.
        Assert.Equal(1, MainThread.Outstanding);
        // Waiting reports that work is queued but does not run it; the next assertion, that ran is
        // still false, rests on this.
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(20)));
        Assert.False(ran);
        MainThread.Drain();
        Assert.True(ran);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(0, MainThread.Outstanding);
    }

    [Fact]
    public void Save_creates_then_updates_only_the_fields_set_and_queries_read_them_back_as_text()
    {
        var client = new CloudClient(server.Url);
        var p = client.Create("Player");
        p.Put("name", "いぬ");
        p.Put("monthPoint", 100);
        p.Put("totalPoint", 200);
        p.Put("updateMonth", 202612);
        CloudException? error = null;
        var done = false;
        p.SaveAsync(e => { error = e; done = true; });
        PumpUntil(() => done);
        Assert.Null(error);
        Assert.False(string.IsNullOrEmpty(p.ObjectId));
        Assert.False(string.IsNullOrEmpty(p.SessionToken));

        // The update goes out with the token that the create returned for this record.
        client.SessionToken = p.SessionToken!;
        // A fresh object carries the id and one field. If saving it wiped the fields not set, name
        // and monthPoint would be missing from the query below.
        var update = client.Create("Player");
        update.ObjectId = p.ObjectId;
        update.Put("totalPoint", 700);
        // Without this reset PumpUntil would return at once on the previous reply's flag, before
        // the new reply had come.
        done = false;
        update.SaveAsync(e => { error = e; done = true; });
        PumpUntil(() => done);
        Assert.Null(error);

        IReadOnlyList<CloudObject> rows = [];
        done = false;
        client.Query("Player").WhereEqualTo("updateMonth", 202612).OrderByDescending("monthPoint").Limit(100).FindAsync((e, r) => { error = e; rows = r; done = true; });
        PumpUntil(() => done);
        var row = Assert.Single(rows);
        Assert.Equal("いぬ", row.GetText("name"));
        Assert.Equal("100", row.GetText("monthPoint"));
        Assert.Equal(700, row.GetInt("totalPoint"));
        // The query filters on updateMonth, yet the row gives empty text for it: a field can be
        // searchable without being readable.
        Assert.Equal("", row.GetText("updateMonth"));

        var count = -1;
        done = false;
        // The stored total is 700, so 699 is the closest bound that still matches a strict
        // "greater than".
        client.Query("Player").WhereGreaterThan("totalPoint", 699).CountAsync((e, n) => { error = e; count = n; done = true; });
        PumpUntil(() => done);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Errors_carry_the_backends_code_as_text()
    {
        // a token of no record: the server answers as for a removed record
        var client = new CloudClient(server.Url) { SessionToken = "no-record-holds-this-token" };
        var update = client.Create("Player");
        update.ObjectId = "doesnotexist0000";
        update.Put("monthPoint", 1);
        CloudException? error = null;
        var done = false;
        update.SaveAsync(e => { error = e; done = true; });
        PumpUntil(() => done);
        Assert.Equal("E404001", error?.ErrorCode);

        done = false;
        var rows = new List<CloudObject>() as IReadOnlyList<CloudObject>;
        // One more than the limit of 100 accepted in the test above. The refusal comes through the
        // callback as an error code and is not thrown by the call.
        client.Query("Player").Limit(101).FindAsync((e, r) => { error = e; rows = r; done = true; });
        PumpUntil(() => done);
        Assert.Equal("E400004", error?.ErrorCode);
        Assert.Empty(rows);
    }

    [Fact]
    public void An_unreachable_backend_is_a_network_error_not_a_crash()
    {
        // A port that was free a moment ago and has nothing listening now.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Listening on port 0 makes the system choose a free port, which is read before the
        // listener stops.
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var client = new CloudClient($"http://127.0.0.1:{port}");
        CloudException? error = null;
        var count = -1;
        client.Query("Player").CountAsync((e, n) => { error = e; count = n; });
        // The callback sets error before count, but both happen within one Drain on this thread,
        // so count is final when the loop looks at error. It starts at -1, so the 0 asserted below
        // must have come from the callback.
        PumpUntil(() => error != null);
        Assert.Equal("E000001", error!.ErrorCode);
        Assert.Equal(0, count);
    }
}
