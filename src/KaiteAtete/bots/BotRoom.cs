using System.Globalization;

namespace KaiteAtete.Bots;

/// <summary>
/// What a bot is told about its game: its name, the room's password and settings, whether it makes the room,
/// how many games to play in it. Travels as one line of text between load contexts.
/// </summary>
public sealed record BotRoom(
    string name, string password, bool isHost, int players, int turn, int mode, int level, bool hint, bool maji,
    int rounds, int seed)
{
    private const char SEP = '|';

    public string Format() => string.Join(SEP, name, password, isHost ? 1 : 0, players, turn, mode, level, hint ? 1 : 0, maji ? 1 : 0, rounds, seed);

    public static BotRoom Parse(string line)
    {
        var f = line.Split(SEP);
        if (f.Length != 11) throw new FormatException("a bot's room has 11 fields, not " + f.Length + ": " + line);
        int I(int i) => int.Parse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new BotRoom(f[0], f[1], I(2) == 1, I(3), I(4), I(5), I(6), I(7) == 1, I(8) == 1, I(9), I(10));
    }
}
