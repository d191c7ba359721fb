namespace KaiteAtete.Platform.Services;

/// <summary>No store on this machine: every request reports that reviews are unavailable.</summary>
public sealed class UnavailableStoreReview : IStoreReview
{
    public void RequestReview(Action<bool, string> done) => done(false, "unavailable");

    public void LaunchReview(Action done) => done();
}
