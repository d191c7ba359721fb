using System.Globalization;
using KaiteAtete.Platform;

namespace KaiteAtete.Desktop.Scripting;

/// <summary>
/// Reads a window script: one command a line, '#' starts a comment line.
/// <code>
/// wait-scene NAME [SECONDS]   wait until that scene is shown (30 s by default)
/// wait-shown NAME [SECONDS]   wait until an object of that name is active (30 s by default)
/// wait-hidden NAME [SECONDS]  wait until no object of that name is active (30 s by default), e.g. a loading overlay
/// tap NAME                    press and release on an object's centre
/// drag X1 Y1 X2 Y2 [FRAMES]   design coordinates (top-left origin, y down, reference pixels)
/// type TEXT                   the rest of the line, through the input layer as typed text
/// key NAME                    Enter, Backspace, Left, Paste, ToggleKana ...
/// wait SECONDS
/// screenshot PATH
/// dump PATH                   write the scene's name and every active object (with the text it shows) to a file
/// frames PATH               write the work time of every frame since the last "frames" (ms, one a line) to a file
/// follow PATH [SECONDS]       wait for a script file to appear (30 s by default), then run its commands next
/// quit
/// </code>
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptCommand> Parse(IEnumerable<string> lines)
    {
        var list = new List<ScriptCommand>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            var verbEnd = trimmed.IndexOf(' ');
            var verb = (verbEnd < 0 ? trimmed : trimmed[..verbEnd]).ToLowerInvariant();
            var rest = verbEnd < 0 ? "" : trimmed[(verbEnd + 1)..];
            var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            void Need(int min, int max, string form)
            {
                if (args.Length < min || args.Length > max) throw new FormatException($"line {n}: {form}");
            }
            void Numbers(int from, int to)
            {
                for (var i = from; i < Math.Min(to, args.Length); i++)
                    if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw new FormatException($"line {n}: '{args[i]}' is not a number");
            }
            switch (verb)
            {
                case "wait-scene": Need(1, 2, "wait-scene NAME [SECONDS]"); Numbers(1, 2); break;
                case "wait-shown": Need(1, 2, "wait-shown NAME [SECONDS]"); Numbers(1, 2); break;
                case "wait-hidden": Need(1, 2, "wait-hidden NAME [SECONDS]"); Numbers(1, 2); break;
                case "tap": Need(1, 1, "tap NAME"); break;
                case "drag": Need(4, 5, "drag X1 Y1 X2 Y2 [FRAMES]"); Numbers(0, 5); break;
                case "type":
                    if (rest.Length == 0) throw new FormatException($"line {n}: type TEXT");
                    break;
                case "key":
                    Need(1, 1, "key NAME");
                    if (!Enum.TryParse<Key>(args[0], ignoreCase: true, out var k) || k == Key.None)
                        throw new FormatException($"line {n}: unknown key '{args[0]}' (known: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
                    break;
                case "wait": Need(1, 1, "wait SECONDS"); Numbers(0, 1); break;
                case "screenshot": if (rest.Length == 0) throw new FormatException($"line {n}: screenshot PATH"); break;
                case "dump": if (rest.Length == 0) throw new FormatException($"line {n}: dump PATH"); break;
                case "frames": if (rest.Length == 0) throw new FormatException($"line {n}: frames PATH"); break;
                case "follow": Need(1, 2, "follow PATH [SECONDS]"); Numbers(1, 2); break;
                case "quit": Need(0, 0, "quit"); break;
                default: throw new FormatException($"line {n}: unknown command '{verb}'");
            }
            list.Add(new ScriptCommand(n, verb, args, rest));
        }
        return list;
    }
}
