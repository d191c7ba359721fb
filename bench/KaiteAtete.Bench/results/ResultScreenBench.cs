using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;
using KaiteAtete.Preview;
using KaiteAtete.Results;

namespace KaiteAtete.Bench.Results;

/// <summary>
/// The result screen of a 20-turn game on the headless host: the frame that opens it (20 drawings read from disk and
/// shrunk to their tiles; target under 250 ms, so the screen never seems to hang), and writing the whole-game
/// picture of the 20 turns (target under 1 s, the wait after the share button).
/// </summary>
internal static class ResultScreenBench
{
    [Bench("result-screen", "opening the result screen of a 20-turn game and writing its whole-game picture: --runs N")]
    public static int Run(string[] args)
    {
        var runs = 5;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        var open = new List<double>();
        var picture = new List<double>();
        for (var r = 0; r <= runs; r++)
        {
            using var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
            host.StartGame();
            for (var t = 1; t <= Defain.MAX_TURN; t++)
                File.WriteAllBytes(Path.Combine(Application.persistentDataPath, CaptureFromCamera.FILENAME + t + CaptureFromCamera.EXTENTION),
                    ResultSample.Drawing(t).EncodeToPNG());
            HandOver.playerInfo = Enumerable.Range(0, Defain.MAX_PLAYER)
                .Select(i => new PlayerInfo { id = "p" + i, name = "ぷれいやー" + i, color = i, turn = i + 1, objectId = "o" + i }).ToArray();
            HandOver.progressTurn = Defain.MAX_TURN + 1;
            HandOver.correctNum = 12;
            HandOver.odaiResultArry = Enumerable.Range(1, Defain.MAX_TURN).Select(i => "おだい" + i).ToArray();

            var sw = Stopwatch.StartNew();
            host.LoadScene(ResultScene.NAME);
            host.Step();
            var openMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var path = WholeGamePicture.Write(CaptureFromCamera.singleton!, Defain.MAX_TURN, HandOver.odaiResultArry,
                HandOver.playerInfo, "へや");
            var pictureMs = sw.Elapsed.TotalMilliseconds;
            if (path == null) { Console.Error.WriteLine("result-screen: the picture was not written"); return 1; }
            // the first run warms the JIT and the disk cache
            if (r == 0) continue;
            open.Add(openMs);
            picture.Add(pictureMs);
        }
        Console.WriteLine($"result-screen: open 20 drawings  median {Median(open):F0} ms  max {open.Max():F0} ms  (target < 250 ms)");
        Console.WriteLine($"result-screen: whole-game picture median {Median(picture):F0} ms  max {picture.Max():F0} ms  (target < 1000 ms, headless: no text)");
        return open.Max() < 250 && picture.Max() < 1000 ? 0 : 1;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }
}
