using System.Data.Common;
using System.Text;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Backend;

/// <summary>Every read and write of the backend's records. Values reach SQL only as parameters; names only from the whitelist.</summary>
internal sealed class BackendStore(BackendDatabase db)
{
    public BackendDatabase Database => db;

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static BackendException NotFound() => new(404, CloudErrorCodes.NotFound, "no record with that object id");

    private readonly RankingCache rankings = new();

    /// <summary>Records matching <paramref name="where"/>; the two ranking lists come from a cache at most a second old.</summary>
    public Task<List<Dictionary<string, object>>> FindAsync(CloudClassSchema schema, IReadOnlyList<QueryCondition> where, CloudField? orderDescending, int limit, CancellationToken ct = default) =>
        RankingCache.IsRanking(schema, where, orderDescending, out var key)
            // the shared read is not cancelled with the request that happened to start it
            ? rankings.GetAsync(key, limit, n => FindUncachedAsync(schema, where, orderDescending, n, CancellationToken.None), ct)
            : FindUncachedAsync(schema, where, orderDescending, limit, ct);

    /// <summary>A write to the players: once it is done, the lists are read again, so this server's own players see it at once.</summary>
    private async Task<T> Changed<T>(Task<T> write)
    {
        try { return await write; }
        finally { rankings.Invalidate(); }
    }

    public Task<List<Dictionary<string, object>>> FindUncachedAsync(CloudClassSchema schema, IReadOnlyList<QueryCondition> where, CloudField? orderDescending, int limit, CancellationToken ct = default)
    {
        var sql = new StringBuilder("SELECT object_id");
        foreach (var f in schema.Visible) sql.Append(", ").Append(f.Column);
        sql.Append(" FROM ").Append(schema.Table);
        var parameters = AppendWhere(sql, where);
        sql.Append(orderDescending is null ? " ORDER BY seq" : $" ORDER BY {orderDescending.Column} DESC, seq");
        sql.Append(" LIMIT @limit");
        parameters.Add(("@limit", limit));

        return db.ReadAsync(async c =>
        {
            await using var cmd = BackendDatabase.Command(c, null, sql.ToString(), [.. parameters]);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<Dictionary<string, object>>();
            while (await r.ReadAsync(ct))
            {
                var row = new Dictionary<string, object>(StringComparer.Ordinal);
                if (schema.ExposesObjectId) row["objectId"] = r.GetString(0);
                for (var i = 0; i < schema.Visible.Count; i++)
                    row[schema.Visible[i].Name] = schema.Visible[i].IsInteger ? r.GetInt64(i + 1) : r.GetString(i + 1);
                rows.Add(row);
            }
            return rows;
        }, ct);
    }

    public Task<long> CountAsync(CloudClassSchema schema, IReadOnlyList<QueryCondition> where, CancellationToken ct = default)
    {
        if (schema == CloudSchema.Player && TryRankShape(where, out var month, out var point))
            return db.ReadAsync(c => month is null ? RankCounters.CountTotalAsync(c, point) : RankCounters.CountMonthAsync(c, month.Value, point), ct);

        var sql = new StringBuilder("SELECT COUNT(*) FROM ").Append(schema.Table);
        var parameters = AppendWhere(sql, where);
        return db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, sql.ToString(), [.. parameters]), ct);
    }

    // The rankings' own-rank counts: "totalPoint > X" alone, or "updateMonth = M" with an optional "monthPoint > X".
    private static bool TryRankShape(IReadOnlyList<QueryCondition> where, out long? month, out long? point)
    {
        month = null;
        point = null;
        long? total = null, monthPoint = null;
        foreach (var w in where)
        {
            switch (w.Field.Name, w.GreaterThan)
            {
                case ("updateMonth", false) when month is null: month = (long)w.Value; break;
                case ("monthPoint", true) when monthPoint is null: monthPoint = (long)w.Value; break;
                case ("totalPoint", true) when total is null: total = (long)w.Value; break;
                default: return false;
            }
        }
        if (month is not null && total is null) { point = monthPoint; return true; }
        if (month is null && monthPoint is null) { point = total; return true; }
        return false;
    }

    private List<(string, object)> AppendWhere(StringBuilder sql, IReadOnlyList<QueryCondition> where)
    {
        var parameters = new List<(string, object)>();
        for (var i = 0; i < where.Count; i++)
        {
            var w = where[i];
            sql.Append(i == 0 ? " WHERE " : " AND ").Append(w.Field.Column).Append(w.GreaterThan ? " > " : " = ").Append("@w").Append(i);
            if (w.GreaterThan && !w.Field.IsInteger) sql.Append(db.BinaryCollate);
            parameters.Add(($"@w{i}", w.Value));
        }
        return parameters;
    }

    /// <summary>Object id of the player that <paramref name="token"/> belongs to, or null.</summary>
    public async Task<string?> PlayerOfTokenAsync(string token, CancellationToken ct = default)
    {
        var hash = SessionTokens.Hash(token);
        return await db.ReadAsync(async c =>
        {
            await using var cmd = BackendDatabase.Command(c, null, "SELECT object_id FROM player WHERE token_hash = @h", ("@h", hash));
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);
    }

    public Task<bool> PlayerExistsAsync(string objectId, CancellationToken ct = default) =>
        db.ReadAsync(async c => await BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM player WHERE object_id = @id", ("@id", objectId)) > 0, ct);

    public Task<(string ObjectId, string Token)> CreatePlayerAsync(string name, long monthPoint, long totalPoint, long updateMonth, CancellationToken ct = default)
    {
        var id = SessionTokens.NewObjectId();
        var token = SessionTokens.NewToken();
        return Changed(db.WriteAsync(async (c, tx) =>
        {
            var now = Now();
            await BackendDatabase.ExecAsync(c, tx,
                "INSERT INTO player (object_id, name, month_point, total_point, update_month, token_hash, created_at, updated_at) VALUES (@id, @name, @mp, @tp, @um, @h, @now, @now)",
                ("@id", id), ("@name", name), ("@mp", monthPoint), ("@tp", totalPoint), ("@um", updateMonth), ("@h", SessionTokens.Hash(token)), ("@now", now));
            await RankCounters.ApplyAsync(c, tx, RankCounters.Enter(updateMonth, monthPoint, totalPoint, +1));
            return (id, token);
        }, ct));
    }

    /// <summary>
    /// Writes the given fields of a player; the token must be that player's. Counters move in the same transaction.
    /// Whether the id exists is told only to its owner: a token of another player is refused as wrong for any id, and a
    /// token that belongs to no record (its record was removed) is answered "not found" for any id, so that the
    /// game can make its record again.
    /// </summary>
    public Task UpdatePlayerAsync(string objectId, string token, IReadOnlyDictionary<string, object> fields, CancellationToken ct = default, PointRiseGuard? guard = null) =>
        Changed(db.WriteAsync(async (c, tx) =>
        {
            string name = "", hash = "";
            long mp = 0, tp = 0, um = 0, updatedAt = 0;
            var found = false;
            await using (var read = BackendDatabase.Command(c, tx, "SELECT name, month_point, total_point, update_month, token_hash, updated_at FROM player WHERE object_id = @id" + db.ForUpdate, ("@id", objectId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (await r.ReadAsync(ct))
                {
                    found = true;
                    (name, mp, tp, um, hash, updatedAt) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5));
                }
            }
            if (!found || !SessionTokens.Matches(token, hash))
            {
                var owner = await BackendDatabase.ScalarLongAsync(c, tx, "SELECT COUNT(*) FROM player WHERE token_hash = @h", ("@h", SessionTokens.Hash(token)));
                if (owner > 0) throw new BackendException(401, CloudErrorCodes.WrongToken, "the session token does not belong to this record");
                throw NotFound();
            }

            var newName = fields.TryGetValue("name", out var n) ? (string)n : name;
            var newMp = fields.TryGetValue("monthPoint", out var m) ? (long)m : mp;
            var newTp = fields.TryGetValue("totalPoint", out var t) ? (long)t : tp;
            var newUm = fields.TryGetValue("updateMonth", out var u) ? (long)u : um;
            var now = Now();
            guard?.Check(mp, tp, um, newMp, newTp, newUm, now - updatedAt);
            await BackendDatabase.ExecAsync(c, tx,
                "UPDATE player SET name = @name, month_point = @mp, total_point = @tp, update_month = @um, updated_at = @now WHERE object_id = @id",
                ("@name", newName), ("@mp", newMp), ("@tp", newTp), ("@um", newUm), ("@now", now), ("@id", objectId));
            await RankCounters.ApplyAsync(c, tx, RankCounters.Enter(um, mp, tp, -1).Concat(RankCounters.Enter(newUm, newMp, newTp, +1)));
            return 0;
        }, ct));

    public Task<bool> DeletePlayerAsync(string objectId, CancellationToken ct = default) =>
        Changed(db.WriteAsync(async (c, tx) =>
        {
            long mp, tp, um;
            await using (var read = BackendDatabase.Command(c, tx, "SELECT month_point, total_point, update_month FROM player WHERE object_id = @id" + db.ForUpdate, ("@id", objectId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return false;
                (mp, tp, um) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
            }
            await BackendDatabase.ExecAsync(c, tx, "DELETE FROM player WHERE object_id = @id", ("@id", objectId));
            await RankCounters.ApplyAsync(c, tx, RankCounters.Enter(um, mp, tp, -1));
            return true;
        }, ct));

    public Task<string> CreateReportAsync(string offender, string reporter, string reason, CancellationToken ct = default)
    {
        var id = SessionTokens.NewObjectId();
        return db.WriteAsync(async (c, tx) =>
        {
            await BackendDatabase.ExecAsync(c, tx, "INSERT INTO report (object_id, offender, reporter, reason, created_at) VALUES (@id, @o, @r, @why, @now)",
                ("@id", id), ("@o", offender), ("@r", reporter), ("@why", reason), ("@now", Now()));
            return id;
        }, ct);
    }

    // ---- operators ----

    public Task<string> AddSuspensionAsync(string offender, long state, CancellationToken ct = default)
    {
        var id = SessionTokens.NewObjectId();
        return db.WriteAsync(async (c, tx) =>
        {
            await BackendDatabase.ExecAsync(c, tx, "INSERT INTO suspension (object_id, offender, state, created_at) VALUES (@id, @o, @s, @now)",
                ("@id", id), ("@o", offender), ("@s", state), ("@now", Now()));
            return id;
        }, ct);
    }

    public Task<int> ClearSuspensionsAsync(string offender, CancellationToken ct = default) =>
        db.WriteAsync((c, tx) => BackendDatabase.ExecAsync(c, tx, "DELETE FROM suspension WHERE offender = @o", ("@o", offender)), ct);

    public Task SetVersionAsync(string platform, string version, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now();
            await BackendDatabase.ExecAsync(c, tx,
                "INSERT INTO version (object_id, platform, version, created_at, updated_at) VALUES (@id, @p, @v, @now, @now) ON CONFLICT (platform) DO UPDATE SET version = excluded.version, updated_at = excluded.updated_at",
                ("@id", SessionTokens.NewObjectId()), ("@p", platform), ("@v", version), ("@now", now));
            return 0;
        }, ct);

    public Task<List<(string Platform, string Version, long UpdatedAt)>> ListVersionsAsync(CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = BackendDatabase.Command(c, null, "SELECT platform, version, updated_at FROM version ORDER BY platform");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var list = new List<(string, string, long)>();
            while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
            return list;
        }, ct);

    public Task<List<(string ObjectId, string Offender, string Reporter, string Reason, long CreatedAt)>> ListReportsAsync(int limit, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = BackendDatabase.Command(c, null, "SELECT object_id, offender, reporter, reason, created_at FROM report ORDER BY seq DESC LIMIT @n", ("@n", limit));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var list = new List<(string, string, string, string, long)>();
            while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)));
            return list;
        }, ct);

    public Task<PlayerRecord?> GetPlayerAsync(string objectId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            PlayerRecord? p;
            await using (var cmd = BackendDatabase.Command(c, null, "SELECT name, month_point, total_point, update_month, created_at, updated_at FROM player WHERE object_id = @id", ("@id", objectId)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return null;
                p = new PlayerRecord(objectId, r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), 0, 0, null);
            }
            var against = await BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM report WHERE offender = @id", ("@id", objectId));
            var by = await BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM report WHERE reporter = @id", ("@id", objectId));
            long? state = null;
            await using (var cmd = BackendDatabase.Command(c, null, "SELECT state FROM suspension WHERE offender = @id ORDER BY seq DESC LIMIT 1", ("@id", objectId)))
                if (await cmd.ExecuteScalarAsync(ct) is { } s and not DBNull) state = Convert.ToInt64(s, System.Globalization.CultureInfo.InvariantCulture);
            return p with { ReportsAgainst = against, ReportsBy = by, Suspension = state };
        }, ct);

    /// <summary>Fills the player table in one transaction (benchmarks); counters are rebuilt from the rows afterwards.</summary>
    public Task SeedPlayersAsync(int count, Func<int, (string Name, long MonthPoint, long TotalPoint, long UpdateMonth)> player, CancellationToken ct = default) =>
        Changed(db.WriteAsync(async (c, tx) =>
        {
            var now = Now();
            if (c is Npgsql.NpgsqlConnection pg)
            {
                // COPY is PostgreSQL's bulk path; a million single inserts would take minutes.
                await using (var copy = await pg.BeginBinaryImportAsync("COPY player (object_id, name, month_point, total_point, update_month, token_hash, created_at, updated_at) FROM STDIN (FORMAT BINARY)", ct))
                {
                    for (var i = 0; i < count; i++)
                    {
                        var (name, mp, tp, um) = player(i);
                        await copy.StartRowAsync(ct);
                        await copy.WriteAsync(SessionTokens.NewObjectId(), ct);
                        await copy.WriteAsync(name, ct);
                        await copy.WriteAsync(mp, ct);
                        await copy.WriteAsync(tp, ct);
                        await copy.WriteAsync(um, ct);
                        await copy.WriteAsync("seed-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + SessionTokens.NewObjectId(), ct);
                        await copy.WriteAsync(now, ct);
                        await copy.WriteAsync(now, ct);
                    }
                    await copy.CompleteAsync(ct);
                }
                await RankCounters.RebuildAsync(c, tx);
                return 0;
            }
            await using (var cmd = BackendDatabase.Command(c, tx,
                "INSERT INTO player (object_id, name, month_point, total_point, update_month, token_hash, created_at, updated_at) VALUES (@id, @name, @mp, @tp, @um, @h, @now, @now)",
                ("@id", ""), ("@name", ""), ("@mp", 0L), ("@tp", 0L), ("@um", 0L), ("@h", ""), ("@now", now)))
            {
                await cmd.PrepareAsync(ct);
                for (var i = 0; i < count; i++)
                {
                    var (name, mp, tp, um) = player(i);
                    cmd.Parameters[0].Value = SessionTokens.NewObjectId();
                    cmd.Parameters[1].Value = name;
                    cmd.Parameters[2].Value = mp;
                    cmd.Parameters[3].Value = tp;
                    cmd.Parameters[4].Value = um;
                    // Seeded players never sign in; a unique placeholder keeps the token index valid.
                    cmd.Parameters[5].Value = "seed-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + SessionTokens.NewObjectId();
                    await cmd.ExecuteNonQueryAsync(ct);
                }
            }
            await RankCounters.RebuildAsync(c, tx);
            return 0;
        }, ct));
}
