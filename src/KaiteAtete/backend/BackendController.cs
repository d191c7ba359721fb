using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Backend;

/// <summary>
/// The game's one gateway to the backend. Each operation starts a request and returns at once; its reply,
/// delivered on the main loop, records the outcome in the public fields that scenes poll once per frame.
/// Failures only set <see cref="isError"/>: the controller shows nothing and never retries by itself.
/// </summary>
public sealed class BackendController : Behaviour
{
    /// <summary>Settings key of the secret that lets this player change its own "Player" record, kept beside "NCMB_OBJ_ID".</summary>
    public const string SESSION_TOKEN_KEY = "NCMB_SESSION_TOKEN";

    private const string PLAYER_CLASS = "Player";
    private const string REPORT_CLASS = "Report";
    private const string SUSPENSION_CLASS = "Suspension";
    private const string VERSION_CLASS = "Version";
    private const int RANKING_LIMIT = 100;

    public static BackendController? singleton;

    public bool connecting;
    public bool isError;
    public string version = "";
    public int suspension;
    public int monthMyRanking;
    public int totalMyRanking;
    public RankingNodeBeen[]? monthRankings;
    public RankingNodeBeen[]? totalRankings;

    private CloudClient? client;

    // Bumped by ClearRankingInfo: a ranking reply of a request started before the last clear of its kind is dropped,
    // so a fetch never shows a list or an own rank that an earlier, slower fetch asked for.
    private readonly int[] rankingGeneration = new int[2];

    // A failed reply of the current fetch of a kind. Kept apart from isError, which every request clears and sets:
    // another request's failure is not the rankings' own, and a later request must not hide the rankings' failure.
    private readonly bool[] rankingFailed = new bool[2];

    /// <summary>Whether a reply of the current fetch of this kind (since its <see cref="ClearRankingInfo"/>) failed.</summary>
    public bool IsRankingFailed(int type) => rankingFailed[RankingKind(type)];

    private static int RankingKind(int type) => type == 0 ? 0 : 1;

    protected internal override void Awake()
    {
        if (singleton != null && singleton != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(gameObject);
        singleton = this;
    }

    protected internal override void OnDestroy()
    {
        // Only a torn-down engine (a test host) destroys the live instance; the next one may take its place.
        if (singleton == this) singleton = null;
    }

    /// <summary>The backend package's connection, made on first use so that the scene's settings are in place.</summary>
    private CloudClient Client()
    {
        client ??= new CloudClient(gameObject.GetComponentOrNull<CloudSettings>()?.EffectiveServerUrl ?? CloudClient.DefaultServerUrl);
        client.SessionToken = SettingsStore.GetString(SESSION_TOKEN_KEY);
        return client;
    }

    private void InitFlg()
    {
        connecting = true;
        isError = false;
    }

    public void GetVersionQuery()
    {
        InitFlg();
        Client().Query(VERSION_CLASS).WhereEqualTo("Platform", Application.platform).FindAsync((error, records) =>
        {
            if (error != null) isError = true;
            else
                foreach (var r in records) version = r.GetText("Version");
            connecting = false;
        });
    }

    public void GetPlayerSuspension()
    {
        InitFlg();
        Client().Query(SUSPENSION_CLASS).WhereEqualTo("Offender", SettingsStore.GetString(Defain.BACKEND_OBJ_ID)).FindAsync((error, records) =>
        {
            if (error != null) isError = true;
            else
                foreach (var r in records)
                {
                    // A "State" that is not a number would be a broken record: report it rather than read it as "no sanction".
                    if (int.TryParse(r.GetText("State"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) suspension = s;
                    else isError = true;
                }
            connecting = false;
        });
    }

    public void GetRanking(int type)
    {
        InitFlg();
        var field = type == 0 ? "monthPoint" : "totalPoint";
        var query = Client().Query(PLAYER_CLASS);
        if (type == 0) query.WhereEqualTo("updateMonth", Defain.CurrentYearMonth());
        var generation = rankingGeneration[RankingKind(type)];
        query.OrderByDescending(field).Limit(RANKING_LIMIT).FindAsync((error, records) =>
        {
            if (generation != rankingGeneration[RankingKind(type)])
            {
                connecting = false;
                return;
            }
            if (error != null)
            {
                isError = true;
                rankingFailed[RankingKind(type)] = true;
            }
            else
            {
                var list = new RankingNodeBeen[records.Count];
                for (var i = 0; i < records.Count; i++)
                    list[i] = new RankingNodeBeen { rank = i + 1, name = records[i].GetText("name"), point = records[i].GetInt(field) };
                if (type == 0) monthRankings = list;
                else totalRankings = list;
                Debug.Log("Get Rankings : " + type);
            }
            connecting = false;
        });
    }

    public void GetPlayerRanking(int type)
    {
        InitFlg();
        var query = Client().Query(PLAYER_CLASS);
        if (type == 0)
            query.WhereEqualTo("updateMonth", Defain.CurrentYearMonth()).WhereGreaterThan("monthPoint", SettingsStore.GetInt(Defain.MONTH_POINT));
        else
            query.WhereGreaterThan("totalPoint", SettingsStore.GetInt(Defain.TOTAL_POINT));
        var generation = rankingGeneration[RankingKind(type)];
        query.CountAsync((error, count) =>
        {
            if (generation != rankingGeneration[RankingKind(type)])
            {
                connecting = false;
                return;
            }
            if (error != null)
            {
                isError = true;
                rankingFailed[RankingKind(type)] = true;
            }
            else
            {
                if (type == 0) monthMyRanking = count + 1;
                else totalMyRanking = count + 1;
                Debug.Log("Get My Rank : " + type);
            }
            connecting = false;
        });
    }

    /// <summary>Empties the own rank and the list of a kind before they are fetched again; replies to earlier requests of that kind are then ignored.</summary>
    public void ClearRankingInfo(int type)
    {
        rankingGeneration[RankingKind(type)]++;
        rankingFailed[RankingKind(type)] = false;
        if (type == 0)
        {
            monthMyRanking = 0;
            monthRankings = null;
        }
        else
        {
            totalMyRanking = 0;
            totalRankings = null;
        }
    }

    public bool IsGetedRankingInfo(int type) =>
        type == 0 ? monthMyRanking != 0 && monthRankings != null : totalMyRanking != 0 && totalRankings != null;

    public void SetPlayerInfoInitQuery(string name, int monthPoint, int totalPoint, int yearMonth)
    {
        InitFlg();
        var month = yearMonth == 0 ? Defain.CurrentYearMonth() : yearMonth;
        var record = Client().Create(PLAYER_CLASS);
        record.Put("name", name);
        record.Put("monthPoint", monthPoint);
        record.Put("totalPoint", totalPoint);
        record.Put("updateMonth", month);
        record.SaveAsync(error =>
        {
            if (error != null && error.ErrorCode == CloudErrorCodes.PointRiseTooLarge && (monthPoint > 0 || totalPoint > 0))
            {
                // A new record may not start above what one save can add, and points whose record is gone cannot be
                // shown to be earned: the re-made record, and the points kept here, start again from 0.
                Debug.LogWarning("backend: a new record with " + monthPoint + "/" + totalPoint + " points was refused; it starts from 0");
                SetPlayerInfoInitQuery(name, 0, 0, yearMonth);
                return;
            }
            if (error != null)
            {
                isError = true;
            }
            else
            {
                SettingsStore.SetInt(Defain.LAST_UPDATE_POINT, month);
                SettingsStore.SetInt(Defain.MONTH_POINT, monthPoint);
                SettingsStore.SetInt(Defain.TOTAL_POINT, totalPoint);
                SettingsStore.SetString(Defain.PLAYER_NAME_KEY, name);
                SettingsStore.SetString(Defain.BACKEND_OBJ_ID, record.ObjectId ?? "");
                SettingsStore.SetString(SESSION_TOKEN_KEY, record.SessionToken ?? "");
            }
            connecting = false;
        });
    }

    public void SetReportQuery(string offender, string reporter, string reason) => SetReportQuery(offender, reporter, reason, null);

    /// <summary>
    /// Files a report as this player (its session token). <paramref name="done"/> hears whether the backend stored it,
    /// so a report window can tell a refused or lost report from a sent one even while other requests share the flags.
    /// </summary>
    public void SetReportQuery(string offender, string reporter, string reason, Action<bool>? done)
    {
        InitFlg();
        var record = Client().Create(REPORT_CLASS);
        record.Put("Offender", offender);
        record.Put("Reporter", reporter);
        record.Put("Reason", reason);
        record.SaveAsync(error =>
        {
            if (error != null)
            {
                isError = true;
                Debug.LogWarning("report: not stored (" + error.ErrorCode + " " + error.Message + ")");
            }
            connecting = false;
            done?.Invoke(error == null);
        });
    }

    public void UpdateMonthPointZeroQuery()
    {
        InitFlg();
        var month = Defain.CurrentYearMonth();
        SaveOwnRecord(r =>
        {
            r.Put("monthPoint", 0);
            r.Put("updateMonth", month);
        }, error =>
        {
            if (error == null)
            {
                SettingsStore.SetInt(Defain.LAST_UPDATE_POINT, month);
                SettingsStore.SetInt(Defain.MONTH_POINT, 0);
            }
            else if (IsOwnRecordGone(error))
            {
                SetPlayerInfoInitQuery(SettingsStore.GetString(Defain.PLAYER_NAME_KEY), 0, SettingsStore.GetInt(Defain.TOTAL_POINT), month);
                return;
            }
            else
            {
                isError = true;
            }
            connecting = false;
        });
    }

    public void UpdatePointQuery(int monthPoint, int totalPoint)
    {
        InitFlg();
        SaveOwnRecord(r =>
        {
            r.Put("name", SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
            r.Put("monthPoint", monthPoint);
            r.Put("totalPoint", totalPoint);
        }, error =>
        {
            if (error != null && IsOwnRecordGone(error))
            {
                SetPlayerInfoInitQuery(SettingsStore.GetString(Defain.PLAYER_NAME_KEY), monthPoint, totalPoint, 0);
                return;
            }
            if (error != null) isError = true;
            connecting = false;
        });
    }

    /// <summary>Updates the record under the stored object id; with no stored id there is no record, which the reply reports as such.</summary>
    private void SaveOwnRecord(Action<CloudObject> fill, Action<CloudException?> onReply)
    {
        var id = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        if (id.Length == 0)
        {
            // Saving without an id would create a half-filled record instead of updating one.
            MainThread.Post(() => onReply(new CloudException(CloudErrorCodes.NotFound, "no object id is stored")));
            return;
        }
        var record = Client().Create(PLAYER_CLASS);
        record.ObjectId = id;
        fill(record);
        record.SaveAsync(onReply);
    }

    private static bool IsOwnRecordGone(CloudException error) => error.ErrorCode == CloudErrorCodes.NotFound;
}
