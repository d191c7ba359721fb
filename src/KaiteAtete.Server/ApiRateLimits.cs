namespace KaiteAtete.Server;

/// <summary>
/// Token-bucket figures for the REST API, per client address. Creating players and filing reports are the
/// strictest: a real player makes one record ever and reports rarely. The defaults leave room for a classroom
/// behind one address; operators tighten them in appsettings.json.
/// </summary>
public sealed class ApiRateLimits
{
    public bool Enabled { get; set; } = true;

    /// <summary>Any API request: sustained requests a second and the burst allowed on top.</summary>
    public int RequestsPerSecond { get; set; } = 200;
    public int RequestBurst { get; set; } = 400;

    /// <summary>"Player" records created, per minute and burst.</summary>
    public int PlayerCreatesPerMinute { get; set; } = 120;
    public int PlayerCreateBurst { get; set; } = 60;

    /// <summary>Reports filed, per minute and burst.</summary>
    public int ReportsPerMinute { get; set; } = 60;
    public int ReportBurst { get; set; } = 20;
}
