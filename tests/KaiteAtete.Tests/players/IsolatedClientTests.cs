/*
 * Steps two isolated clients by different amounts and reads their statics, to show that neither
 * frame count nor data path is shared.
 */
using KaiteAtete.Players;

namespace KaiteAtete.Tests.Players;

public sealed class IsolatedClientTests
{
    [Fact]
    public void Two_players_in_one_process_keep_separate_engines()
    {
        using var a = new IsolatedClient();
        using var b = new IsolatedClient();
        a.Host.Step(5);
        b.Host.Step(2);
        // The type is passed by name, because each client looks it up among its own loaded types;
        // a direct Time.frameCount would read the test's own.
        Assert.Equal(5, (int)a.Static(typeof(KaiteAtete.Platform.Time).FullName!, "frameCount"));
        Assert.Equal(2, (int)b.Static(typeof(KaiteAtete.Platform.Time).FullName!, "frameCount"));
        Assert.NotEqual((string)a.Static(typeof(KaiteAtete.Platform.Application).FullName!, "persistentDataPath"),
                        (string)b.Static(typeof(KaiteAtete.Platform.Application).FullName!, "persistentDataPath"));
    }
}
