using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Backend;

/// <summary>
/// The two lists every player asks for, the same for all of them: the month's top players (updateMonth = M,
/// by monthPoint) and the all-time top (no condition, by totalPoint). Each is read once for the largest limit
/// and handed to everyone for at most <see cref="MaxAge"/> from the moment its query began, so what a player
/// sees is never older than that; a smaller limit takes the head of it, which is what the database gives
/// for that limit too, since the order (points, then creation) has no ties. Requests that come while a list is
/// being read wait for that same read. A write through this server's own store drops the lists at once, so
/// its players see their own saves; writes through other servers on the same database show within the age.
/// </summary>
internal sealed class RankingCache
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    // months are the client's to name: a few kept at once, so made-up ones cannot grow the cache
    private const int MaxEntries = 8;

    private readonly object gate = new();
    private readonly Dictionary<(string Order, long? Month), Entry> entries = [];

    private sealed record Entry(long Started, Task<List<Dictionary<string, object>>> Rows)
    {
        // the lists handed out, one per limit asked, each with its reply body made once
        public System.Collections.Concurrent.ConcurrentDictionary<int, List<Dictionary<string, object>>> Heads { get; } = new();
    }

    // a reply body for each list handed out, made on first use and gone with the list
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<List<Dictionary<string, object>>, Lazy<byte[]>> Bodies = [];

    /// <summary>
    /// The JSON reply for a list this cache handed out, serialised once for everyone who gets it; null for
    /// rows that did not come from here.
    /// </summary>
    public static byte[]? BodyOf(List<Dictionary<string, object>> rows) => Bodies.TryGetValue(rows, out var body) ? body.Value : null;

    /// <summary>Whether a query is one of the two lists, and which.</summary>
    public static bool IsRanking(CloudClassSchema schema, IReadOnlyList<QueryCondition> where, CloudField? orderDescending, out (string Order, long? Month) key)
    {
        key = default;
        if (schema != CloudSchema.Player || orderDescending is null) return false;
        if (orderDescending.Name == "totalPoint" && where.Count == 0)
        {
            key = ("totalPoint", null);
            return true;
        }
        if (orderDescending.Name == "monthPoint" && where is [{ GreaterThan: false, Field.Name: "updateMonth", Value: long month }])
        {
            key = ("monthPoint", month);
            return true;
        }
        return false;
    }

    /// <summary>The first <paramref name="limit"/> rows of the list, from a read begun at most <see cref="MaxAge"/> ago.</summary>
    public async Task<List<Dictionary<string, object>>> GetAsync((string Order, long? Month) key, int limit,
        Func<int, Task<List<Dictionary<string, object>>>> read, CancellationToken ct)
    {
        Entry entry;
        TaskCompletionSource<List<Dictionary<string, object>>>? mine = null;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out entry!) || System.Diagnostics.Stopwatch.GetElapsedTime(entry.Started) >= MaxAge)
            {
                if (entries.Count >= MaxEntries) Prune();
                mine = new(TaskCreationOptions.RunContinuationsAsynchronously);
                // the clock is read before the query starts: the rows are at least that fresh
                entry = new Entry(System.Diagnostics.Stopwatch.GetTimestamp(), mine.Task);
                entries[key] = entry;
            }
        }
        // the read runs outside the lock (SQLite's runs in the calling thread): the other list is not held up
        if (mine is not null)
        {
            try { mine.SetResult(await read(CloudPaths.MaxLimit)); }
            catch (Exception e) { mine.SetException(e); }
        }
        List<Dictionary<string, object>> rows;
        try
        {
            rows = await entry.Rows.WaitAsync(ct);
        }
        catch when (entry.Rows.IsFaulted || entry.Rows.IsCanceled)
        {
            // a failed read is not handed to the next request
            lock (gate)
                if (entries.TryGetValue(key, out var now) && now == entry) entries.Remove(key);
            throw;
        }
        // shared rows, read only: the caller serialises them (or takes the body made once) and nothing more
        return entry.Heads.GetOrAdd(Math.Min(limit, rows.Count), static (n, all) =>
        {
            var head = n == all.Count ? all : all.GetRange(0, n);
            Bodies.TryAdd(head, new Lazy<byte[]>(() => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { results = head }, CloudJson.Options)));
            return head;
        }, rows);
    }

    /// <summary>Forgets every list: the next request reads again (one in flight at a time, as ever).</summary>
    public void Invalidate()
    {
        lock (gate) entries.Clear();
    }

    private void Prune()
    {
        foreach (var (k, e) in entries.ToList())
            if (System.Diagnostics.Stopwatch.GetElapsedTime(e.Started) >= MaxAge) entries.Remove(k);
        if (entries.Count >= MaxEntries) entries.Clear();
    }
}
