namespace KaiteAtete.Platform.Services;

/// <summary>The store's in-app review flow: a request that yields a review handle, then its launch.</summary>
public interface IStoreReview
{
    /// <summary>Asks for a review flow; the callback gets true when one can be launched, else false and a reason.</summary>
    void RequestReview(Action<bool, string> done);

    /// <summary>Shows the review flow obtained by the request.</summary>
    void LaunchReview(Action done);
}
