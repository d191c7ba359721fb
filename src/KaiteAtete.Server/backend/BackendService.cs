namespace KaiteAtete.Server.Backend;

/// <summary>
/// The backend as the host sees it: the store once its database is open and its schema current.
/// A database that cannot be opened at start leaves the server running with the backend not ready;
/// requests then try again now and then, so a database that comes back is picked up without a restart.
/// </summary>
internal sealed class BackendService(BackendDatabase db) : IAsyncDisposable
{
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(2);
    private readonly SemaphoreSlim gate = new(1, 1);
    private volatile bool ready;
    private DateTime lastTry = DateTime.MinValue;

    public BackendStore Store { get; } = new(db);

    public bool IsReady => ready;

    /// <summary>Why the database could not be opened, for the start-up message; null once it is open.</summary>
    public string? StartupError { get; private set; }

    public async Task<bool> TryInitializeAsync(CancellationToken ct = default)
    {
        if (ready) return true;
        await gate.WaitAsync(ct);
        try
        {
            if (ready) return true;
            lastTry = DateTime.UtcNow;
            db.SecureFiles();
            await BackendMigrations.ApplyAsync(db, ct);
            ready = true;
            StartupError = null;
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            StartupError = $"backend: cannot open the database ({db.Description}): {e.Message}";
            return false;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Ready, or a fresh attempt when the last one is old enough.</summary>
    public async Task<bool> EnsureReadyAsync(CancellationToken ct)
    {
        if (ready) return true;
        if (DateTime.UtcNow - lastTry < RetryEvery) return false;
        return await TryInitializeAsync(ct);
    }

    /// <summary>One trivial query, for readiness probes: throws when the database does not answer.</summary>
    public Task PingAsync(CancellationToken ct) =>
        db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, "SELECT 1"), ct);

    public ValueTask DisposeAsync() => db.DisposeAsync();
}
