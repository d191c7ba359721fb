using KaiteAtete.Bench.Desktop;
using KaiteAtete.Core;
using KaiteAtete.Desktop;
using KaiteAtete.Game;
using KaiteAtete.Platform;

namespace KaiteAtete.Bench.Game;

/// <summary>
/// The game screen's desktop frame on a display (Xvfb here): four player cards, the countdown running, the writer's
/// pen painting a segment every frame through the stroke handler, a speech bubble every two thirds of a second and
/// the turn's banners now and then. Targets: main-thread frame work median ≤ 3 ms, p99 ≤ 6 ms at 540 × 960.
/// </summary>
internal static class GameFrameBench
{
    [Bench("game-frame", "frame time of the game screen while drawing, bubbles and banners (needs DISPLAY); --frames N --size WxH")]
    public static int Run(string[] args)
    {
        var (frames, width, height) = DesktopFrameBench.FrameArgs(args, 1200);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("game-frame needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/KaiteAtete.Bench -- game-frame)");
            return 2;
        }

        // the local player (no room: user id "") draws; three others watch
        HandOver.odais = ["ねこ", "いぬ", "りんご", "すいか"];
        HandOver._playerInfo = [",はるか,0,1,,0,0", "b,ゆうと,1,2,,0,0", "c,みさき,2,3,,0,0", "d,こうた,3,4,,0,0"];
        Application.targetFrameRate = 0;
        var work = new List<double>(frames);
        var host = new DesktopHost(new DesktopHostOptions { FirstScene = GameScene.NAME, MaxFrames = frames + 120, Audio = false, Width = width, Height = height })
        {
            BeforeFrame = Play,
            FrameDone = (i, ms) => { if (i >= 120) work.Add(ms); },
        };
        var code = host.Run();
        if (code != 0) return code;
        Console.WriteLine($"game-frame: {work.Count} frames of the game screen while drawing, {width}x{height}");
        Console.WriteLine($"  frame work (update + draw submission, before the swap): median {DesktopFrameBench.Pct(work, 50):F2} ms, p99 {DesktopFrameBench.Pct(work, 99):F2} ms, max {work.DefaultIfEmpty().Max():F2} ms   (target 3 / 6)");
        return 0;
    }

    private static GameSceneManager? gsm;
    private static Vector3 last;

    private static void Play(int frame)
    {
        if (frame < 60) return;
        if (frame == 60)
        {
            gsm = GameObject.Find(nameof(GameSceneManager)).GetComponent<GameSceneManager>();
            gsm.StopAllCoroutines();
            foreach (var p in gsm.playerInfo) p.point = 200;
            gsm.ViewInit();
            gsm.isWriter = true;
            gsm.eraser.gameObject.SetActive(true);
            gsm.skipBtn.gameObject.SetActive(true);
            gsm.answerBtn.gameObject.SetActive(false);
            gsm.writerTextSet.SetActive(true);
            gsm.answerTextSet.gameObject.SetActive(false);
            gsm.title.text = "ねこ";
            gsm.phase = GameSceneManager.GAME;
            gsm.timer.StartTimer();
            last = StrokeRule.NoPoint;
        }
        if (gsm == null) return;
        // a wandering pen, about a dozen world units a frame, in canvas-relative coordinates as the message carries them
        var t = frame * 0.02f;
        var hit = new Vector3(0.5f + 0.42f * MathF.Sin(t * 1.3f), 0.5f + 0.42f * MathF.Cos(t * 0.7f), 1f);
        gsm.DrowRPC(hit, last, gsm.turn);
        last = hit;
        if (frame % 600 == 0) gsm.AllClearRPC(gsm.turn);
        if (frame % 40 == 0) gsm.InstantiateHukidashi(gsm.answerHukidashiTexts[frame / 40 % 12], 0);
        if (frame % 300 == 150) gsm.ternTitle.Show(frame / 300 % 20 + 1);
        if (gsm.timer.toZero) gsm.timer.InitTimer(90);
    }
}
