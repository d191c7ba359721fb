using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;

namespace KaiteAtete.Results;

/// <summary>
/// "みんなの絵": every finished turn's drawing of one game in a single PNG, a grid of cards with the turn, its topic
/// and who drew it, under the game's name. Built from the captures on disk; a missing capture leaves a blank drawing.
/// </summary>
public static class WholeGamePicture
{
    public const string FILENAME = "minnanoe.png";
    public const string TITLE = "みんなの絵";
    public const string APP_NAME = "かいてあてて";

    // A drawing at half the canvas's size, keeping its proportions.
    public const int DRAWING_W = 480;
    public const int DRAWING_H = 462;
    public const int PAD = 40;
    public const int GAP = 28;
    public const int INSET = 16;
    public const int CAPTION_H = 112;
    public const int HEADER_H = 176;
    public const int FOOTER_H = 72;

    public static int Columns(int turns) => turns <= 1 ? 1 : turns <= 4 ? 2 : 4;

    public static string PathOf() => Path.Combine(Application.persistentDataPath, FILENAME);

    /// <summary>Writes the picture beside the turn captures; the path, or null when it could not be written.</summary>
    public static string? Write(CaptureFromCamera capture, int turns, IReadOnlyList<string?> topics, IReadOnlyList<PlayerInfo> roster,
        string gameName, IReadOnlyList<int>? writers = null)
    {
        var path = PathOf();
        var temp = path + ".part";
        try
        {
            var picture = Compose(turns, t => capture.GetSprite(t).texture, topics, roster, gameName, writers);
            File.WriteAllBytes(temp, picture.EncodeToPNG());
            File.Move(temp, path, overwrite: true);
            Debug.Log("whole-game picture: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("whole-game picture: writing " + path + " failed: " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>The picture for <paramref name="turns"/> finished turns; <paramref name="drawing"/> gives turn t's capture.</summary>
    public static Texture2D Compose(int turns, Func<int, Texture2D?> drawing, IReadOnlyList<string?> topics, IReadOnlyList<PlayerInfo> roster,
        string gameName, IReadOnlyList<int>? writers = null)
    {
        turns = Math.Clamp(turns, 0, Defain.MAX_TURN);
        var cols = Columns(Math.Max(1, turns));
        var rows = Math.Max(1, (turns + cols - 1) / cols);
        var cardW = DRAWING_W + 2 * INSET;
        var cardH = DRAWING_H + 2 * INSET + CAPTION_H;
        var width = 2 * PAD + cols * cardW + (cols - 1) * GAP;
        var height = HEADER_H + rows * cardH + (rows - 1) * GAP + FOOTER_H + PAD;
        var c = new PictureCanvas(width, height, "minnanoe");
        c.Fill(Art.PAPER);

        // the header: title, the game's name and the number of turns
        Line(c, TITLE, 64, PAD, PAD, Art.INK);
        var sub = gameName.Length > 0 ? gameName + "  " : "";
        Line(c, sub + turns.ToString(CultureInfo.InvariantCulture) + "ターン", 34, PAD + 2, PAD + 84, Art.INK2);
        for (var k = 0; k < Defain.MAX_PLAYER; k++)
            c.Badge(width - PAD - 24 - k * 56, PAD + 44, 22, Defain.MAX_PLAYER - 1 - k);

        for (var i = 0; i < turns; i++)
        {
            var x = PAD + i % cols * (cardW + GAP);
            var y = HEADER_H + i / cols * (cardH + GAP);
            c.RoundRect(x, y + 6, cardW, cardH, 32, Art.SHADOW.WithAlpha(0.12f));
            c.RoundRect(x, y, cardW, cardH, 32, Art.SURFACE, Art.LINE, 3);
            var picture = Safe(drawing, i + 1);
            if (picture != null) c.Draw(picture, x + INSET, y + INSET, DRAWING_W, DRAWING_H);
            else c.RoundRect(x + INSET, y + INSET, DRAWING_W, DRAWING_H, 0, Art.SURFACE);

            var capY = y + INSET + DRAWING_H + 10;
            c.Disc(x + INSET + 26, capY + 26, 24, Art.ACCENT_SOFT);
            Centred(c, (i + 1).ToString(CultureInfo.InvariantCulture), 28, x + INSET + 26, capY + 26, Art.ACCENT_DARK);
            var topic = i < topics.Count ? topics[i] ?? "" : "";
            Line(c, topic, 40, x + INSET + 64, capY + 4, Art.INK, DRAWING_W - 64);
            if (WriterOf(i + 1, roster, writers) is { } w)
            {
                c.Badge(x + INSET + 18, capY + 80, 16, w.color);
                Line(c, w.name, 28, x + INSET + 44, capY + 64, Art.INK2, DRAWING_W - 44);
            }
        }
        Line(c, APP_NAME, 30, width - PAD - 200, height - PAD - 40, Art.ACCENT, 200);
        c.texture.MarkAllDirty();
        return c.texture;
    }

    /// <summary>
    /// Who drew turn <paramref name="turn"/>: the roster index the game handed over, else the writing order,
    /// which holds as long as nobody left the game.
    /// </summary>
    public static PlayerInfo? WriterOf(int turn, IReadOnlyList<PlayerInfo> roster, IReadOnlyList<int>? writers)
    {
        if (writers != null && turn - 1 < writers.Count)
        {
            var idx = writers[turn - 1];
            return (uint)idx < (uint)roster.Count ? roster[idx] : null;
        }
        // a leaver renumbered the order during the game: the turns' writers are no longer known
        if (roster.Any(p => p.IsDeleted() && p.name.Length > 0)) return null;
        var players = roster.Where(p => !p.IsDeleted()).ToList();
        if (players.Count == 0) return null;
        var order = (turn - 1) % players.Count + 1;
        return players.FirstOrDefault(p => p.turn == order);
    }

    private static Texture2D? Safe(Func<int, Texture2D?> drawing, int turn)
    {
        try { return drawing(turn); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning("whole-game picture: no drawing for turn " + turn.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return null;
        }
    }

    /// <summary>One line of text with its top-left at (x, y), cut to <paramref name="maxWidth"/> pixels.</summary>
    private static void Line(PictureCanvas c, string text, int size, int x, int y, Color colour, int maxWidth = 0)
    {
        if (text.Length == 0 || PlatformServices.TextRasterizer?.Render(text, size) is not { } mask) return;
        c.Mask(Cut(mask, maxWidth), x, y, colour);
    }

    private static void Centred(PictureCanvas c, string text, int size, int cx, int cy, Color colour)
    {
        if (PlatformServices.TextRasterizer?.Render(text, size) is not { } mask) return;
        c.Mask(mask, cx - mask.width / 2, cy - mask.height / 2, colour);
    }

    private static Texture2D Cut(Texture2D mask, int maxWidth)
    {
        if (maxWidth <= 0 || mask.width <= maxWidth) return mask;
        var cut = new Texture2D(maxWidth, mask.height, mask.name);
        for (var y = 0; y < mask.height; y++)
            Buffer.BlockCopy(mask.pixels, y * mask.width * 4, cut.pixels, y * maxWidth * 4, maxWidth * 4);
        return cut;
    }
}
