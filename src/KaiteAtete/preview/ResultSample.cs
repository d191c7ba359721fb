/*
 * Opens the result scene or the block list scene on made-up data. Build and BuildBlockList each
 * create one object with a Loader, whose Start runs the chosen fill method and then loads the
 * scene. Fill puts players, topics and scores into the static HandOver fields and writes one PNG
 * per topic to the persistent data folder. FillBlockList writes to the settings slots through
 * BlockList, so its entries outlast the scene change. Both take display names through Names, which
 * lets an environment variable replace them.
 */
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;
using KaiteAtete.Results;

namespace KaiteAtete.Preview;

/// <summary>
/// A preview of the result scene without playing a game: four players, eight turns, six guessed, with simple
/// drawings written where the captures go. Not reachable from the menus; the screenshots start here.
/// </summary>
public static class ResultSample
{
    public const string NAME = "96_ResultSample";
    public const string BLOCK_LIST_NAME = "95_BlockUsersSample";

    /// <summary>Names for the sample's players and blocked players in place of its own, split by ','; the screenshot scripts set it.</summary>
    public const string NAMES_ENVIRONMENT = "KAITE_SAMPLE_NAMES";

    private static readonly string[] Blocked = ["はるか", "もちもち", "Taro", "ぺんぎん", "おえかき名人"];

    /// <summary><paramref name="own"/> with its first names replaced by those of <see cref="NAMES_ENVIRONMENT"/>.</summary>
    private static string[] Names(string[] own, string? given)
    {
        // Empty entries are dropped before counting, so a gap does not skip a player: "A,,B"
        // renames the first two, not the first and third.
        var names = (given ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The result keeps the length of own: surplus given names are ignored, and with none given
        // the sample's own names remain.
        return own.Select((name, i) => i < names.Length ? names[i] : name).ToArray();
    }

    private static string[] Names(string[] own) => Names(own, Environment.GetEnvironmentVariable(NAMES_ENVIRONMENT));

    /// <summary>
    /// The order matches the cases in Drawing: index 0 is the cat drawn for turn 1, index 7 the
    /// snowman drawn for turn 8. Reorder both together.
    /// </summary>
    private static readonly string[] Topics = ["ねこ", "りんご", "くるま", "たいよう", "さかな", "いえ", "かさ", "ゆきだるま"];

    public static void Build() => new GameObject("ResultSample").AddComponent(new Loader { fill = Fill, scene = Defain.RESULT_SCENE });

    /// <summary>The block list with five players in it, for its screenshot.</summary>
    public static void BuildBlockList() => new GameObject("ResultSample").AddComponent(new Loader { fill = FillBlockList, scene = Defain.BLOCK_USER_LIST });

    public static void FillBlockList()
    {
        var blocked = Names(Blocked);
        // A slot that already holds an entry is left alone, so running the sample again adds
        // nothing while the first five slots are filled. Add picks the lowest free slot and
        // refuses an id already in the list, so one sample player cannot appear twice.
        for (var i = 0; i < blocked.Length; i++)
            if (BlockList.Slot(i).Length == 0) BlockList.Add("sample-blocked-" + i, blocked[i]);
    }

    /// <summary>Fills what a game hands over and opens the result scene.</summary>
    public static void Fill()
    {
        // Colours run 0 to 3 in list order and points never rise from one player to the next;
        // turn, id and objectId are derived from the index below.
        var roster = new (string name, int color, int point, int month, int total)[]
        {
            ("はるか", 0, 400, 1200, 8400), ("ゆうと", 1, 300, 2300, 15600), ("みさき", 2, 300, 800, 3200), ("こうた", 3, 200, 200, 200),
        };
        var names = Names(roster.Select(r => r.name).ToArray());
        HandOver.playerInfo = roster.Select((r, i) => new PlayerInfo
        {
            id = "sample" + i, name = names[i], color = r.color, turn = i + 1, point = r.point, monthPoint = r.month, totalPoint = r.total, objectId = "obj" + i,
        }).ToArray();
        HandOver.correctNum = 6;
        // One past the last turn played: eight topics give 9.
        HandOver.progressTurn = Topics.Length + 1;
        HandOver.gameEndStat = HandOver.GAME_END_NORMAL;
        // The array has the full MAX_TURN length, so entries after the eight topics stay null.
        // CopyTo throws if MAX_TURN is ever smaller than the number of topics.
        HandOver.odaiResultArry = new string[Defain.MAX_TURN];
        Topics.CopyTo(HandOver.odaiResultArry, 0);
        // File numbers start at 1 while the topic array starts at 0, so picture t belongs to
        // odaiResultArry[t - 1]. Existing captures with the same names are overwritten.
        for (var t = 1; t <= Topics.Length; t++)
            File.WriteAllBytes(Path.Combine(Application.persistentDataPath, CaptureFromCamera.FILENAME + t + CaptureFromCamera.EXTENTION),
                Drawing(t).EncodeToPNG());
    }

    /// <summary>A plain line drawing for turn <paramref name="turn"/>, at the canvas's size.</summary>
    public static Texture2D Drawing(int turn)
    {
        // All coordinates below are pixels on this 960 by 924 canvas, with y growing downwards.
        var c = new PictureCanvas(960, 924, "sample" + turn);
        c.Fill(Art.SURFACE);
        var ink = Art.DRAW_INK;
        const float w = 13;
        void Ring(float cx, float cy, float r)
        {
            // Approximates the circle by 48 straight strokes of 7.5 degrees each. The last one
            // ends at a full turn, which closes the ring; at radius 220 each stroke is about 29
            // pixels long.
            for (var k = 0; k < 48; k++)
            {
                float a0 = k * MathF.Tau / 48, a1 = (k + 1) * MathF.Tau / 48;
                c.Stroke(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1), w, ink);
            }
        }
        // Turns count from 1, so turn 1 gives case 0 and turn 8 gives 7, which falls to default.
        // Turn 9 would start again with the cat.
        switch ((turn - 1) % 8)
        {
            case 0: // a cat's face
                Ring(480, 500, 220);
                c.Stroke(300, 370, 330, 180, w, ink); c.Stroke(330, 180, 420, 300, w, ink);
                c.Stroke(660, 370, 630, 180, w, ink); c.Stroke(630, 180, 540, 300, w, ink);
                c.Disc(400, 470, 16, ink); c.Disc(560, 470, 16, ink);
                c.Stroke(480, 540, 450, 570, w, ink); c.Stroke(480, 540, 510, 570, w, ink);
                // Three whiskers a side that fan out: they start 30 pixels apart at the cheek and
                // end 50 apart. For k = -1 the left one runs from (360, 520) to (200, 490).
                for (var k = -1; k <= 1; k++) { c.Stroke(360, 550 + k * 30, 200, 540 + k * 50, 8, ink); c.Stroke(600, 550 + k * 30, 760, 540 + k * 50, 8, ink); }
                break;
            case 1: // an apple
                Ring(480, 520, 230); c.Stroke(480, 300, 500, 180, w, ink); c.Stroke(500, 220, 600, 200, w, ink);
                break;
            case 2: // a car
                c.Stroke(180, 600, 780, 600, w, ink); c.Stroke(180, 600, 180, 480, w, ink); c.Stroke(780, 600, 780, 480, w, ink);
                c.Stroke(180, 480, 320, 480, w, ink); c.Stroke(640, 480, 780, 480, w, ink);
                c.Stroke(320, 480, 380, 360, w, ink); c.Stroke(380, 360, 580, 360, w, ink); c.Stroke(580, 360, 640, 480, w, ink);
                Ring(310, 620, 56); Ring(650, 620, 56);
                break;
            case 3: // the sun
                Ring(480, 460, 130);
                // Ten rays 36 degrees apart, from radius 180 to 250, which leaves a gap of 50
                // around the ring of radius 130.
                for (var k = 0; k < 10; k++) { var a = k * MathF.Tau / 10; c.Stroke(480 + 180 * MathF.Cos(a), 460 + 180 * MathF.Sin(a), 480 + 250 * MathF.Cos(a), 460 + 250 * MathF.Sin(a), w, ink); }
                c.Disc(440, 430, 12, ink); c.Disc(520, 430, 12, ink); c.Stroke(430, 500, 530, 500, w, ink);
                break;
            case 4: // a fish
                // The tail starts at x = 580, just inside the body's right edge at 420 + 170 =
                // 590, so the lines join without a gap.
                Ring(420, 460, 170); c.Stroke(580, 460, 760, 340, w, ink); c.Stroke(580, 460, 760, 580, w, ink); c.Stroke(760, 340, 760, 580, w, ink);
                c.Disc(340, 420, 14, ink);
                break;
            case 5: // a house
                c.Stroke(240, 420, 480, 200, w, ink); c.Stroke(480, 200, 720, 420, w, ink);
                c.Stroke(290, 400, 290, 720, w, ink); c.Stroke(670, 400, 670, 720, w, ink); c.Stroke(290, 720, 670, 720, w, ink);
                c.Stroke(420, 720, 420, 560, w, ink); c.Stroke(420, 560, 520, 560, w, ink); c.Stroke(520, 560, 520, 720, w, ink);
                break;
            case 6: // an umbrella
                // Angles from pi to two pi have a negative sine, so the half ellipse rises above y
                // = 440, up to 240. Its ends, (200, 440) and (760, 440), are those of the straight
                // edge drawn next.
                for (var k = 0; k < 24; k++) { float a0 = MathF.PI + k * MathF.PI / 24, a1 = MathF.PI + (k + 1) * MathF.PI / 24; c.Stroke(480 + 280 * MathF.Cos(a0), 440 + 200 * MathF.Sin(a0), 480 + 280 * MathF.Cos(a1), 440 + 200 * MathF.Sin(a1), w, ink); }
                c.Stroke(200, 440, 760, 440, w, ink); c.Stroke(480, 440, 480, 720, w, ink); c.Stroke(480, 720, 420, 720, w, ink);
                break;
            default: // a snowman
                // The head reaches down to 450 and the body starts at 430, so the two rings
                // overlap by 20 pixels.
                Ring(480, 340, 110); Ring(480, 600, 170); c.Disc(445, 320, 12, ink); c.Disc(515, 320, 12, ink);
                c.Stroke(330, 560, 210, 470, w, ink); c.Stroke(630, 560, 750, 470, w, ink);
                break;
        }
        c.texture.MarkAllDirty();
        return c.texture;
    }

    private sealed class Loader : Behaviour
    {
        public Action fill = Callbacks.Nothing;
        public string scene = "";

        protected internal override void Start()
        {
            // The data must be in place before the scene loads: the block list, for one, reads its
            // slots in its manager's Start.
            fill();
            SceneManager.LoadScene(scene);
        }
    }
}
