/*
 * Builds random requests from one seeded generator and sends them one after another to a
 * SQLite-backed server. Condition and AnyValue produce JSON pieces, Body assembles them or makes
 * broken input, and the test adds method, path, token and content type. Each answer is checked for
 * an allowed status and a known error code, and afterwards the captured log and the stored players
 * are checked. All random choices share one Random, so adding or moving a draw changes every later
 * request for the same seed.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;
using static KaiteAtete.Server.Tests.Backend.TestBackend;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>
/// Random requests at a real server: any method and address, forged and stolen tokens, random bytes, broken UTF-8,
/// lone surrogates, deep nesting, huge bodies, SQL-like text and values of every kind. The server answers only its
/// own codes, never fails inside, writes no trace, and stores only names and points the rules allow.
/// KAITE_FUZZ_ITERATIONS and KAITE_FUZZ_SEED make a longer run (scripts/fuzz.sh).
/// </summary>
public sealed class BackendFuzzTests
{
    /// <summary>
    /// Reads the constants by reflection, so a newly declared code is accepted here without
    /// changing the test.
    /// </summary>
    private static readonly HashSet<string> Codes = typeof(CloudErrorCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Mixes the four class names the API serves with a wrong case, an unknown name, SQL-like text,
    /// an encoded NUL and an empty name.
    /// </summary>
    private static readonly string[] Classes = ["Player", "Report", "Suspension", "Version", "player", "Admin", "Player; DROP TABLE player --", "ねこ", "%00", ""];
    private static readonly string[] FieldNames = ["name", "monthPoint", "totalPoint", "updateMonth", "Offender", "Reporter", "Reason", "State", "Platform", "Version", "token_hash", "objectId", "name = name OR 1=1 --", ""];
    /// <summary>
    /// Includes control characters, a text direction override, an emoji outside the 16-bit range,
    /// and a text of 70 characters, which is too long for a name.
    /// </summary>
    private static readonly string[] Texts = ["a", "ねこ", "", "' OR '1'='1", "\"; DROP TABLE player; --", "\u0000", "\n", "\u001b[2J", "\u202e", "😀", "ｱ", "ーー", new string('x', 70), "Robert'); --"];

    /// <summary>
    /// A missing, unreadable, zero or negative setting falls back to 300.
    /// </summary>
    private static int Iterations() =>
        int.TryParse(Environment.GetEnvironmentVariable("KAITE_FUZZ_ITERATIONS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;

    /// <summary>
    /// Any integer is accepted, zero and negatives included. The default is fixed, so a plain run
    /// repeats the same choices, although player ids and issued tokens differ.
    /// </summary>
    private static int Seed() =>
        int.TryParse(Environment.GetEnvironmentVariable("KAITE_FUZZ_SEED"), CultureInfo.InvariantCulture, out var n) ? n : 20261224;

    private static string Pick(Random rng, string[] a) => a[rng.Next(a.Length)];

    /// <summary>
    /// Beyond depth 2 only the six scalar cases can be drawn, which ends the recursion. From depth
    /// 0, containers can occur at depths 0, 1 and 2. The numbers in case 1 lie outside int, and
    /// 1e400 lies outside double as well. Case 4 can give an escaped lone surrogate, which is
    /// well-formed JSON syntax but not valid text.
    /// </summary>
    private static string AnyValue(Random rng, int depth) => rng.Next(depth > 2 ? 6 : 9) switch
    {
        0 => rng.Next(-5, 5).ToString(CultureInfo.InvariantCulture),
        1 => rng.Next(3) switch { 0 => "4294967296", 1 => "-2147483649", _ => "1e400" },
        2 => rng.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
        3 => JsonSerializer.Serialize(Pick(rng, Texts)),
        4 => rng.Next(3) switch { 0 => "null", 1 => "true", _ => "\"\\ud800\"" },
        5 => "1.5",
        6 => "[" + string.Join(",", Enumerable.Range(0, rng.Next(3)).Select(_ => AnyValue(rng, depth + 1))) + "]",
        _ => "{" + string.Join(",", Enumerable.Range(0, rng.Next(3)).Select(_ => JsonSerializer.Serialize(Pick(rng, FieldNames)) + ":" + AnyValue(rng, depth + 1))) + "}",
    };

    /// <summary>
    /// Joined by hand so that the value can be any raw JSON. Of the four operators "eq" and "gt"
    /// are served, while "lt" and the empty one must be refused.
    /// </summary>
    private static string Condition(Random rng) =>
        "{\"field\":" + JsonSerializer.Serialize(Pick(rng, FieldNames)) + ",\"op\":" + JsonSerializer.Serialize(rng.Next(4) switch { 0 => "eq", 1 => "gt", 2 => "lt", _ => "" }) + ",\"value\":" + AnyValue(rng, 1) + "}";

    /// <summary>
    /// Returns bytes and not a string, because some bodies are deliberately not valid UTF-8. Of the
    /// 12 draws, two make queries and four reach the default, which makes field lists.
    /// </summary>
    private static byte[] Body(Random rng, string ownId)
    {
        string text;
        switch (rng.Next(12))
        {
            case 0: return Enumerable.Range(0, rng.Next(200)).Select(_ => (byte)rng.Next(256)).ToArray();
            case 1:
                var good = Encoding.UTF8.GetBytes("{\"fields\":{\"name\":\"ねこ\"}}");
                // Overwrites one byte with 0x80 to 0xFF. This usually breaks the UTF-8, but one
                // continuation byte replaced by another stays valid and merely changes a
                // character.
                good[rng.Next(good.Length)] = (byte)(0x80 + rng.Next(0x80));
                return good;
            // Never balanced: there are 20 to 2019 opening brackets and either none or 2020
            // closing ones.
            case 2: text = new string('[', 20 + rng.Next(2000)) + new string(']', rng.Next(2) == 0 ? 0 : 2020); break;
            case 3: text = "{\"fields\":{\"name\":\"" + new string('x', CloudPaths.MaxBodyBytes) + "\"}}"; break;
            case 4: text = AnyValue(rng, 0); break;
            case 5:
            case 6:
                text = "{\"where\":[" + string.Join(",", Enumerable.Range(0, rng.Next(10)).Select(_ => Condition(rng))) + "]"
                    + (rng.Next(2) == 0 ? ",\"orderDescending\":" + JsonSerializer.Serialize(Pick(rng, FieldNames)) : "")
                    + (rng.Next(2) == 0 ? ",\"limit\":" + AnyValue(rng, 2) : "") + "}";
                break;
            case 7:
                // Half of the draws name the caller as offender and half as reporter, so both
                // honest and false reports occur.
                text = "{\"fields\":{\"Offender\":" + JsonSerializer.Serialize(rng.Next(2) == 0 ? ownId : Pick(rng, Texts)) + ",\"Reporter\":" + JsonSerializer.Serialize(rng.Next(2) == 0 ? ownId : "someone")
                    + ",\"Reason\":" + AnyValue(rng, 2) + "}}";
                break;
            default:
                // Evaluated lazily, so the fields are drawn when they are joined below;
                // enumerating twice would draw different ones. Names may repeat, which yields
                // objects with duplicate keys.
                var fields = Enumerable.Range(0, rng.Next(6)).Select(_ => rng.Next(3) switch
                {
                    0 => "\"name\":" + (rng.Next(3) == 0 ? AnyValue(rng, 2) : JsonSerializer.Serialize(Pick(rng, Texts) + Pick(rng, Texts))),
                    1 => JsonSerializer.Serialize(Pick(rng, ["monthPoint", "totalPoint", "updateMonth"])) + ":" + AnyValue(rng, 2),
                    _ => JsonSerializer.Serialize(Pick(rng, FieldNames)) + ":" + AnyValue(rng, 1),
                });
                text = "{\"fields\":{" + string.Join(",", fields) + "}}";
                break;
        }
        return Encoding.UTF8.GetBytes(text);
    }

    [Fact]
    public async Task Random_requests_get_only_the_servers_own_codes_and_store_only_what_the_rules_allow()
    {
        await using var b = await TestBackend.StartAsync(false);
        // Attached before the first request, so that errors logged during the whole run are seen
        // at the end.
        var log = LogCapture.On(b.Host);
        var (me, myToken) = await b.CreatePlayerAsync("me", 0, 0, 202612);
        var (other, _) = await b.CreatePlayerAsync("other", 0, 0, 202612);
        var seed = Seed();
        var rng = new Random(seed);
        // Repeated entries act as weights: three in eight requests are POST and two in eight are
        // PUT.
        HttpMethod[] methods = [HttpMethod.Post, HttpMethod.Post, HttpMethod.Post, HttpMethod.Put, HttpMethod.Put, HttpMethod.Get, HttpMethod.Delete, HttpMethod.Patch];

        for (var n = 0; n < Iterations(); n++)
        {
            var cls = Pick(rng, Classes);
            var path = rng.Next(5) switch
            {
                0 => CloudPaths.Find(cls),
                1 => CloudPaths.Count(cls),
                2 => CloudPaths.Create(cls),
                3 => CloudPaths.Update(cls, rng.Next(4) switch { 0 => me, 1 => other, 2 => "AAAAAAAAAAAAAAAA", _ => Pick(rng, Texts) }),
                _ => "/api/" + Pick(rng, ["", "classes", "classes/Player/find/x", "..%2f..%2fetc", "classes/Player/" + new string('a', 3000)]),
            };
            // Four equally likely kinds: no token, the player's own, a forged text, and 32 random
            // bytes in Base64.
            var token = rng.Next(4) switch { 0 => null, 1 => myToken, 2 => "forged-" + rng.Next(), _ => Convert.ToBase64String(Enumerable.Range(0, 32).Select(_ => (byte)rng.Next(256)).ToArray()) };
            var body = Body(rng, me);
            using var req = new HttpRequestMessage(Pick(rng, methods.Select(m => m.Method).ToArray()) is var m ? new HttpMethod(m) : HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue(rng.Next(8) == 0 ? "text/plain" : "application/json");
            // Skips the client's own header checks, so the token is judged by the server.
            if (token is not null) req.Headers.TryAddWithoutValidation(CloudPaths.SessionTokenHeader, token);
            using var res = await b.Http.SendAsync(req);
            var raw = await res.Content.ReadAsStringAsync();
            // Carries the seed and request number, so a failure can be replayed by setting
            // KAITE_FUZZ_SEED. The answer is cut to 300 characters.
            var what = $"seed {seed} request {n}: {req.Method} {path} token={token is not null} -> {(int)res.StatusCode} {raw[..Math.Min(raw.Length, 300)]}";

            var status = (int)res.StatusCode;
            // Neither 500 nor 503 is in the list, so an internal failure or an unavailable
            // database fails the test.
            Assert.True(status is 200 or 201 or 400 or 401 or 403 or 404 or 405 or 413 or 415, what);
            // a NUL in the address is refused by the HTTP layer itself, before any handler, with a bare 400
            if (status == 400 && raw.Length == 0 && path.Contains("%00", StringComparison.Ordinal)) continue;
            Assert.True(raw.StartsWith('{'), what);
            using var doc = JsonDocument.Parse(raw);
            if (status >= 400)
                Assert.True(doc.RootElement.TryGetProperty("code", out var code) && Codes.Contains(code.GetString()!), what);
            // A PUT with any token other than the player's own must fail. This holds for the own
            // id too, since the path is not looked at.
            if (req.Method == HttpMethod.Put && token is not null && token != myToken)
                Assert.True(status >= 400, what);
        }

        // Catches failures that the answers hide: an exception logged at any level counts, not
        // only at Error.
        Assert.DoesNotContain(log.Lines, l => l.Exception is not null || l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
        // still serving, and every stored player keeps to the rules
        await b.CreatePlayerAsync("after", 1, 1, 202612);
        // Returns at most 100 rows, highest totals first.
        foreach (var row in await b.ResultsAsync("Player", [], "totalPoint", 100))
        {
            // Goes rune by rune, so a character made of two UTF-16 units is tested as one code
            // point.
            Assert.True(!row.GetProperty("name").GetString()!.EnumerateRunes().Any(KaiteAtete.Server.Backend.TextEscaper.IsHidden), row.ToString());
            Assert.True(row.GetProperty("monthPoint").GetInt64() >= 0 && row.GetProperty("totalPoint").GetInt64() >= 0, row.ToString());
        }
    }
}
