using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class MainThreadTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_in_post_order_on_drain()
    {
        MainThread.Reset();
        var seen = new List<int>();
        var t = new Thread(() => { for (var i = 0; i < 100; i++) { var k = i; MainThread.Post(() => seen.Add(k)); } });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        Assert.Equal(100, MainThread.Drain());
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }
}
