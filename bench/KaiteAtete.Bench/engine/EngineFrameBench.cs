using System.Collections;
using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Bench.Engine;

/// <summary>Steps a 200-object scene on the headless host as fast as it goes: the budget whole-game tests live on.</summary>
internal static class EngineFrameBench
{
    private sealed class Spinner : Behaviour
    {
        private float t;
        protected internal override void Update()
        {
            t += Time.deltaTime;
            gameObject.localPosition = new Vector3(MathF.Sin(t) * 10, gameObject.localPosition.Y, 0);
        }

        public IEnumerator Blink()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.5f);
                gameObject.alpha = gameObject.alpha > 0.5f ? 0.4f : 1f;
            }
        }
    }

    private static void Layout()
    {
        var root = new GameObject("Root") { size = new Vector2(1080, 1920) };
        for (var i = 0; i < 50; i++)
        {
            var card = new GameObject("Card" + i, root) { size = new Vector2(400, 120), localPosition = new Vector3(0, 900 - i * 36, 0) };
            card.AddComponent(new Image { sprite = Sprite.Panel(Color.white, 28, 1) });
            card.AddComponent<BoxCollider2D>();
            var label = new GameObject("Label" + i, card) { size = new Vector2(300, 60) };
            label.AddComponent(new Text { text = "ラベル" + i });
            var icon = new GameObject("Icon" + i, card) { size = new Vector2(60, 60) };
            icon.AddComponent(new Image { sprite = Sprite.Disc(Color.black) });
            var spin = new GameObject("Spin" + i, card) { size = new Vector2(20, 20) };
            spin.AddComponent<Spinner>();
            if (i % 4 == 0) spin.AddComponent<Animator>().controller = Motion.Bubble();
        }
    }

    [Bench("engine-frame", "frames per second of a 200-object scene on the headless host (one core); --seconds N")]
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && args[0] == "--seconds" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3.0;
        var startup = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true, PaceWhileNetworkPending = false });
        SceneManager.Register("bench-empty", () => new GameObject("Nothing"));
        host.LoadScene("bench-empty");
        host.Step();
        var emptyMs = startup.Elapsed.TotalMilliseconds;

        SceneManager.Register("bench-200", Layout);
        host.LoadScene("bench-200");
        var objects = CountObjects();
        foreach (var s in GameObject.Find("Root").GetComponentsInChildren<Spinner>().Take(10))
            s.StartCoroutine(s.Blink());
        host.Step(2000); // warm up the JIT

        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Step(500);
            frames += 500;
        }
        var fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"objects: {objects}");
        Console.WriteLine($"headless host start to first empty frame: {emptyMs:F1} ms");
        Console.WriteLine($"frames: {frames} in {sw.Elapsed.TotalSeconds:F2} s = {fps:F0} frames/s ({1e6 / fps:F1} us/frame)");
        Console.WriteLine($"allocated per frame: {GC.GetAllocatedBytesForCurrentThread() / (double)(frames + 2000):F0} bytes (approx.)");
        return 0;
    }

    private static int CountObjects()
    {
        var n = 0;
        void Walk(GameObject g) { n++; foreach (var c in g.Children) Walk(c); }
        foreach (var r in SceneManager.ActiveScene.RootObjects) Walk(r);
        return n;
    }
}
