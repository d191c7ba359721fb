using System.Data.Common;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Backend;

/// <summary>The REST endpoints under /api/classes: checks every request against the whitelist and the token rules, then hands it to the store.</summary>
internal static class BackendApi
{
    /// <summary>
    /// FindAsync compares the count before it translates any condition: 8 conditions pass, 9 are
    /// refused.
    /// </summary>
    private const int MaxConditions = 8;

    public static void Map(WebApplication app)
    {
        // Plain request delegates: a handler whose parameters the framework binds is compiled from an expression
        // tree when the router first builds its endpoints, inside the first request a player waits for.
        var api = app.MapGroup(CloudPaths.Prefix);
        api.MapPost("/{className}/find", Find);
        api.MapPost("/{className}/count", Count);
        api.MapPost("/{className}", Create);
        api.MapPut("/{className}/{objectId}", Update);
        app.Map("/api/{**rest}", Other);
    }

    private static Task Find(HttpContext ctx) => Run(ctx, () => FindAsync(ctx, Route(ctx, "className")!, count: false));

    private static Task Count(HttpContext ctx) => Run(ctx, () => FindAsync(ctx, Route(ctx, "className")!, count: true));

    private static Task Create(HttpContext ctx) => Run(ctx, () => CreateAsync(ctx, Route(ctx, "className")!));

    private static Task Update(HttpContext ctx) => Run(ctx, () => UpdateAsync(ctx, Route(ctx, "className")!, Route(ctx, "objectId")!));

    private static Task Other(HttpContext ctx) => Run(ctx, () => throw NoRoute(ctx, Route(ctx, "rest")));

    private static string? Route(HttpContext ctx, string name) => ctx.Request.RouteValues[name] as string;

    private static async Task Run(HttpContext ctx, Func<Task<IResult>> work) => await (await Handle(ctx, work)).ExecuteAsync(ctx);

    /// <summary>A known address asked with the wrong method answers 405 with the methods it takes; anything else 404.</summary>
    private static BackendException NoRoute(HttpContext ctx, string? rest)
    {
        // The catch-all hands over the path without its leading "/api/", so the prefix loses the
        // same part before they are compared: "/api/classes" becomes "classes/". This needs a
        // prefix that starts with "/api/".
        var prefix = CloudPaths.Prefix.TrimStart('/')["api/".Length..] + "/";
        if (rest is not null && rest.StartsWith(prefix, StringComparison.Ordinal))
        {
            var parts = rest[prefix.Length..].Split('/');
            // The arms mirror the routes in Map and must change with them. "find" and "count" come
            // before the general two-part arm because such an address also fits the PUT route,
            // with "find" as the objectId. An empty part, as in "Player/", or a third part falls
            // to null and so to 404.
            string? allow = parts switch
            {
                [{ Length: > 0 }] => "POST",
                [{ Length: > 0 }, "find" or "count"] => "POST, PUT",
                [{ Length: > 0 }, { Length: > 0 }] => "PUT",
                _ => null,
            };
            if (allow is not null)
            {
                ctx.Response.Headers.Allow = allow;
                return new BackendException(405, CloudErrorCodes.WrongMethod, $"this address takes {allow}");
            }
        }
        return new BackendException(404, CloudErrorCodes.UnknownRoute, "no such API");
    }

    /// <summary>
    /// The type of a caught exception decides the reply. BackendException brings its own status,
    /// and the general catch comes last, so it takes only what the earlier ones let through.
    /// </summary>
    private static async Task<IResult> Handle(HttpContext ctx, Func<Task<IResult>> work)
    {
        // Set before the work runs, so refusals carry it as well as results.
        ctx.Response.Headers.CacheControl = "no-store";
        try
        {
            var service = ctx.RequestServices.GetRequiredService<BackendService>();
            if (!await service.EnsureReadyAsync(ctx.RequestAborted))
                throw new BackendException(503, CloudErrorCodes.DatabaseUnavailable, "the backend database is not available");
            // The await has to stay inside the try: returning the task itself would let its
            // exceptions surface after the catch blocks are left.
            return await work();
        }
        catch (BackendException e)
        {
            if (e.Logged) Logger(ctx).LogWarning("backend request {Method} {Path} refused: {Code} {Message}", ctx.Request.Method, ctx.Request.Path, e.Code, e.Message);
            return Error(e.Status, e.Code, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals while the body is read: too slow (408), too long, broken framing. The client's fault, no trace.
            var code = e.StatusCode switch { 408 => CloudErrorCodes.RequestTimeout, 413 => CloudErrorCodes.BodyTooLarge, _ => CloudErrorCodes.MalformedJson };
            Logger(ctx).LogWarning("backend request {Method} {Path} refused: {Code} {Message}", ctx.Request.Method, ctx.Request.Path, code, e.Message);
            return Error(e.StatusCode, code, e.StatusCode == 408 ? "the body came too slowly" : "the request could not be read");
        }
        catch (DbException e)
        {
            // Busy, locked, down or full: the client may try again later; nothing was half-written (one transaction per save).
            Logger(ctx).LogWarning("backend database error on {Path}: {Message}", ctx.Request.Path, e.Message);
            return Error(503, CloudErrorCodes.DatabaseUnavailable, "the backend database is busy or unavailable");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so there is nobody to answer. A cancellation with any other
            // cause fails the filter and ends as a 500 below.
            return Results.Empty;
        }
        catch (Exception e)
        {
            Logger(ctx).LogError(e, "backend request {Path} failed", ctx.Request.Path);
            return Error(500, CloudErrorCodes.Internal, "internal error");
        }
    }

    /// <summary>
    /// The category is given as text because a static class cannot be the type argument of
    /// ILogger&lt;T&gt;.
    /// </summary>
    private static ILogger Logger(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("KaiteAtete.Backend");

    private static IResult Error(int status, string code, string message) =>
        Results.Json(new CloudErrorReply { Code = code, Message = message }, CloudJson.Options, statusCode: status);

    private static BackendException Bad(string code, string message) => new(400, code, message);

    private static CloudClassSchema ClassOf(string name) =>
        CloudSchema.Find(name) ?? throw new BackendException(404, CloudErrorCodes.UnknownClass, "unknown class");

    private static async Task<T> ReadBodyAsync<T>(HttpContext ctx) where T : class
    {
        var type = ctx.Request.ContentType;
        // A prefix comparison, so that "application/json; charset=utf-8" passes too.
        if (type is null || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            throw new BackendException(415, CloudErrorCodes.WrongContentType, "the body must be application/json");
        // ContentLength is null for a chunked body; the comparison is then false and the counted
        // read below enforces the cap.
        if (ctx.Request.ContentLength > CloudPaths.MaxBodyBytes)
            throw new BackendException(413, CloudErrorCodes.BodyTooLarge, "the body is too large");

        // Read at most one byte past the cap, so a body without a length cannot make us buffer more.
        var buffer = new byte[CloudPaths.MaxBodyBytes + 1];
        var length = 0;
        int read;
        // One read may return only part of the body, so it repeats until 0 marks the end or the
        // buffer is full. A body of exactly MaxBodyBytes passes; one byte more fills the buffer
        // and is refused just below.
        while (length < buffer.Length && (read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted)) > 0)
            length += read;
        if (length > CloudPaths.MaxBodyBytes)
            throw new BackendException(413, CloudErrorCodes.BodyTooLarge, "the body is too large");
        if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length)))
            throw BadText("the body is not UTF-8");
        // A separate scan is needed because values bound to JsonElement stay undecoded, so
        // deserializing alone would not notice a bad escape in them.
        if (HasLoneSurrogate(buffer.AsSpan(0, length)))
            throw BadText("the body holds text that is not Unicode");
        try
        {
            // The right-hand side is reached when the body is the JSON literal null. A body of
            // zero bytes makes the deserializer throw JsonException instead; both end as
            // MalformedJson.
            return JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), CloudJson.Options)
                ?? throw Bad(CloudErrorCodes.MalformedJson, "the body is empty");
        }
        catch (JsonException)
        {
            throw Bad(CloudErrorCodes.MalformedJson, "the body is not valid JSON of the expected shape");
        }
        catch (InvalidOperationException)
        {
            // an escaped lone surrogate ("\ud800") in a name or text: it has no UTF-8 form to store
            throw BadText("the body holds text that is not Unicode");
        }
    }

    /// <summary>Whether a name or text of the JSON escapes half a surrogate pair ("\ud800"), which no stored text can hold.</summary>
    private static bool HasLoneSurrogate(ReadOnlySpan<byte> json)
    {
        // Uses the deserializer's depth limit, so nesting that stops this scan is refused there as
        // well.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = CloudJson.Options.MaxDepth });
        try
        {
            while (reader.Read())
            {
                // Strings without a backslash are skipped undecoded: a raw half surrogate is not
                // valid UTF-8, and the caller has already refused such bytes.
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String) || !reader.ValueIsEscaped) continue;
                try { reader.GetString(); }
                catch (InvalidOperationException) { return true; }
            }
        }
        catch (JsonException)
        {
            // malformed: the deserializer answers that
        }
        return false;
    }

    /// <summary>
    /// Unlike Bad, this sets the logged flag, so Handle writes a warning for it.
    /// </summary>
    private static BackendException BadText(string message) => new(400, CloudErrorCodes.BadText, message, logged: true);

    /// <summary>The text of a JSON string, refusing an escaped lone surrogate.</summary>
    internal static string TextOf(JsonElement value, string field)
    {
        try
        {
            // The caller must have checked that the value is a string: GetString returns null for
            // JSON null, and for a number it throws the same exception type, which would be
            // reported as bad text.
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw BadText($"\"{field}\" holds text that is not Unicode");
        }
    }

    /// <summary>Refuses text values that no database stores as text (see <see cref="CheckedText"/>).</summary>
    private static void CheckTexts(IEnumerable<KeyValuePair<string, object>> values)
    {
        foreach (var (name, value) in values)
            if (value is string text) CheckedText(text, name);
    }

    /// <summary>
    /// Text as both databases store it: no NUL (PostgreSQL refuses it in text, SQLite would keep it and hand it to
    /// every reader) and no half of a surrogate pair. Refused as the client's mistake, before any database sees it.
    /// </summary>
    internal static string CheckedText(string text, string field)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') throw BadText($"\"{field}\" holds a NUL character");
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) throw BadText($"\"{field}\" holds text that is not Unicode");
        }
        return text;
    }

    private static object ValueOf(CloudField field, JsonElement value)
    {
        if (field.IsInteger)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. 1.5
            // and 2147483648 are numbers but fail the conversion, so they are refused as
            // WrongType.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                throw Bad(CloudErrorCodes.WrongType, $"\"{field.Name}\" takes a 32-bit integer");
            // Boxed as long, not int: Required<long> unboxes with a plain cast, which throws
            // unless the boxed type matches exactly.
            return (long)i;
        }
        if (value.ValueKind != JsonValueKind.String)
            throw Bad(CloudErrorCodes.WrongType, $"\"{field.Name}\" takes a string");
        var s = TextOf(value, field.Name);
        // Length counts UTF-16 units, so an emoji outside the basic plane uses up two.
        if (s.Length > field.MaxLength)
            throw Bad(CloudErrorCodes.ValueTooLong, $"\"{field.Name}\" is longer than {field.MaxLength} characters");
        return s;
    }

    /// <summary>
    /// Field names from the client pass through here before use, so conditions, sort order and
    /// saves can only name fields of the schema. Null is tested first because a dictionary lookup
    /// throws on a null key.
    /// </summary>
    private static CloudField FieldOf(CloudClassSchema schema, string? name) =>
        name is not null && schema.Fields.TryGetValue(name, out var f) ? f : throw Bad(CloudErrorCodes.UnknownField, $"unknown field \"{name}\"");

    /// <summary>
    /// A header that is absent, empty or sent more than once gives null, so callers treat all three
    /// as no token.
    /// </summary>
    private static string? TokenOf(HttpContext ctx) =>
        ctx.Request.Headers.TryGetValue(CloudPaths.SessionTokenHeader, out var v) && v.Count == 1 && !string.IsNullOrEmpty(v[0]) ? v[0] : null;

    /// <summary>The player whose token came with the request; refuses a missing or unknown one.</summary>
    private static async Task<string> RequirePlayerAsync(HttpContext ctx, BackendStore store)
    {
        // Both refusals are 401, but the code tells a client without a token from one whose token
        // matches no player.
        var token = TokenOf(ctx) ?? throw new BackendException(401, CloudErrorCodes.MissingToken, "a session token is needed");
        return await store.PlayerOfTokenAsync(token, ctx.RequestAborted)
            ?? throw new BackendException(401, CloudErrorCodes.WrongToken, "the session token is not valid");
    }

    private static async Task<IResult> FindAsync(HttpContext ctx, string className, bool count)
    {
        var schema = ClassOf(className);
        var request = await ReadBodyAsync<CloudQueryRequest>(ctx);
        var store = ctx.RequestServices.GetRequiredService<BackendService>().Store;

        if (request.Where.Count > MaxConditions) throw Bad(CloudErrorCodes.BadCondition, "too many conditions");
        var where = new List<QueryCondition>();
        foreach (var w in request.Where)
        {
            if (w is null) throw Bad(CloudErrorCodes.MalformedJson, "a condition is null");
            var field = FieldOf(schema, w.Field);
            var gt = w.Op switch
            {
                CloudCondition.EqualTo => false,
                CloudCondition.GreaterThan => true,
                _ => throw Bad(CloudErrorCodes.BadCondition, "a condition is \"eq\" or \"gt\""),
            };
            var value = ValueOf(field, w.Value);
            if (value is string text) CheckedText(text, field.Name);
            where.Add(new QueryCondition(field, gt, value));
        }
        CloudField? order = null;
        if (!count && request.OrderDescending is { } o)
        {
            order = FieldOf(schema, o);
            if (!schema.Orderable.Contains(o)) throw Bad(CloudErrorCodes.UnknownField, $"\"{o}\" cannot be sorted on");
        }
        var limit = request.Limit ?? CloudPaths.MaxLimit;
        if (!count && (limit < 1 || limit > CloudPaths.MaxLimit))
            throw Bad(CloudErrorCodes.LimitOutOfRange, $"the limit is 1 to {CloudPaths.MaxLimit}");

        if (schema == CloudSchema.Report)
            throw new BackendException(403, CloudErrorCodes.NotAllowed, "reports are read by the operators only");
        if (schema == CloudSchema.Suspension && !await MayReadSuspensionAsync(ctx, store, where))
            throw new BackendException(403, CloudErrorCodes.NotAllowed, "a player reads only its own sanction");

        if (count)
            return Results.Json(new CloudCountReply { Count = await store.CountAsync(schema, where, ctx.RequestAborted) }, CloudJson.Options);
        var rows = await store.FindAsync(schema, where, order, limit, ctx.RequestAborted);
        // a ranking list from the cache comes with its reply already made: the same bytes as below
        if (RankingCache.BodyOf(rows) is { } body) return Results.Bytes(body, "application/json; charset=utf-8");
        return Results.Json(new { results = rows }, CloudJson.Options);
    }

    // Own records only. An id without a player record (never registered, or removed by the operators) has no one to
    // protect, and its owner must still pass the start-up check before the game re-creates the record.
    private static async Task<bool> MayReadSuspensionAsync(HttpContext ctx, BackendStore store, List<QueryCondition> where)
    {
        // Only an equality on Offender names a single player. A query without one, or with only
        // "gt", is refused, as it could list other players' sanctions.
        var offender = where.FirstOrDefault(w => w.Field.Name == "Offender" && !w.GreaterThan)?.Value as string;
        if (offender is null) return false;
        // A missing or non-matching token does not refuse by itself; the next line still decides.
        // With player B's token and Offender A, the read passes only if A has no player record.
        if (TokenOf(ctx) is { } token && await store.PlayerOfTokenAsync(token, ctx.RequestAborted) == offender) return true;
        return offender.Length == 0 || !await store.PlayerExistsAsync(offender, ctx.RequestAborted);
    }

    private static Dictionary<string, object> FieldsOf(CloudClassSchema schema, CloudSaveRequest request)
    {
        var fields = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in request.Fields)
        {
            var field = FieldOf(schema, name);
            fields[field.Name] = ValueOf(field, value);
        }
        // the name rules first: they say more about a name than that it cannot be stored
        if (schema == CloudSchema.Player) PlayerFieldRules.Check(fields);
        CheckTexts(fields);
        return fields;
    }

    /// <summary>
    /// T must be the type ValueOf boxed, long or string; any other throws InvalidCastException,
    /// which Handle answers with 500.
    /// </summary>
    private static T Required<T>(Dictionary<string, object> fields, string name) =>
        fields.TryGetValue(name, out var v) ? (T)v : throw Bad(CloudErrorCodes.MissingField, $"\"{name}\" is required");

    private static async Task<IResult> CreateAsync(HttpContext ctx, string className)
    {
        var schema = ClassOf(className);
        var request = await ReadBodyAsync<CloudSaveRequest>(ctx);
        var fields = FieldsOf(schema, request);
        var store = ctx.RequestServices.GetRequiredService<BackendService>().Store;

        if (schema == CloudSchema.Player)
        {
            var (monthPoint, totalPoint) = (Required<long>(fields, "monthPoint"), Required<long>(fields, "totalPoint"));
            // one create must not put a record at the top of the rankings: it is held to what a first save may add
            ctx.RequestServices.GetRequiredService<PointRiseGuard>().CheckCreate(monthPoint, totalPoint);
            var (id, token) = await store.CreatePlayerAsync(
                Required<string>(fields, "name"), monthPoint, totalPoint, Required<long>(fields, "updateMonth"), ctx.RequestAborted);
            return Results.Json(new CloudSaveReply { ObjectId = id, SessionToken = token }, CloudJson.Options, statusCode: 201);
        }
        if (schema == CloudSchema.Report)
        {
            var offender = Required<string>(fields, "Offender");
            var reporter = Required<string>(fields, "Reporter");
            var reason = Required<string>(fields, "Reason");
            if (offender.Length == 0) throw Bad(CloudErrorCodes.MissingField, "\"Offender\" must not be empty");
            if (reason.Length == 0) throw Bad(CloudErrorCodes.MissingField, "\"Reason\" must not be empty");
            var me = await RequirePlayerAsync(ctx, store);
            if (reporter != me) throw new BackendException(403, CloudErrorCodes.ForgedReporter, "a report is filed as the token's own player");
            var id = await store.CreateReportAsync(offender, me, reason, ctx.RequestAborted);
            return Results.Json(new CloudSaveReply { ObjectId = id }, CloudJson.Options, statusCode: 201);
        }
        throw new BackendException(403, CloudErrorCodes.NotAllowed, $"\"{schema.Name}\" records are written by the operators only");
    }

    private static async Task<IResult> UpdateAsync(HttpContext ctx, string className, string objectId)
    {
        var schema = ClassOf(className);
        var request = await ReadBodyAsync<CloudSaveRequest>(ctx);
        var fields = FieldsOf(schema, request);
        if (schema != CloudSchema.Player)
            throw new BackendException(403, CloudErrorCodes.NotAllowed, $"\"{schema.Name}\" records cannot be changed by players");
        // Only the token's presence is checked here. It goes with objectId to UpdatePlayerAsync,
        // and a BackendException thrown there reaches the client through Handle.
        var token = TokenOf(ctx) ?? throw new BackendException(401, CloudErrorCodes.MissingToken, "this record can only be changed with its session token");
        await ctx.RequestServices.GetRequiredService<BackendService>().Store.UpdatePlayerAsync(objectId, token, fields, ctx.RequestAborted,
            ctx.RequestServices.GetRequiredService<PointRiseGuard>());
        return Results.Json(new CloudSaveReply { ObjectId = objectId }, CloudJson.Options);
    }
}
