using KaiteAtete.Platform;

namespace KaiteAtete.Desktop.Scripting;

/// <summary>
/// Plays a window script one step at a time, before each frame, through the same input queue the mouse and
/// keyboard use. Every command takes at least one frame, so "type" and then "key Enter" arrive in order.
/// "dump" and "follow" let a program outside drive the window step by step: it reads what the window shows and
/// writes the next script for it to follow.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> script, Action<string> screenshot)
{
    private readonly List<ScriptCommand> commands = [.. script];
    private const float FindTimeout = 5f;
    private int index;
    private int frame;
    private float elapsed;
    private bool pressed;
    private Vector2 dragFrom, dragTo;
    private readonly List<double> frameWork = [];
    // a frame that wrote a file for the script is not counted in the frame times
    private bool wroteFile;

    /// <summary>Set when a step could not be done; the host quits with it.</summary>
    public string? Failure { get; private set; }

    public bool Done => index >= commands.Count || Failure != null;

    public static Vector2 DesignToWorld(float x, float y) => new(x - Camera.ReferenceWidth / 2, Camera.ReferenceHeight / 2 - y);

    private static Vector2 ToScreen(Vector2 world)
    {
        var p = Camera.main.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs the current step for the coming frame of <paramref name="dt"/> seconds.</summary>
    public void BeforeFrame(float dt)
    {
        if (Done) return;
        var c = commands[index];
        var finished = Step(c, dt);
        if (Failure != null)
        {
            Failure = $"script line {c.Line} ({c.Verb} {c.Rest}): {Failure}";
            return;
        }
        frame++;
        if (finished)
        {
            index++;
            frame = 0;
            elapsed = 0;
        }
    }

    private bool Fail(string why)
    {
        Failure = why;
        return true;
    }

    private bool Step(ScriptCommand c, float dt)
    {
        switch (c.Verb)
        {
            case "wait-scene":
                if (SceneManager.ActiveScene.name == c.Args[0]) return true;
                elapsed += dt;
                var limit = c.Args.Count > 1 ? c.Number(1) : 30f;
                return elapsed > limit && Fail($"scene '{SceneManager.ActiveScene.name}' is shown, not '{c.Args[0]}', after {limit} s");
            case "wait-shown":
                if (GameObject.TryFind(c.Args[0]) is { activeInHierarchy: true }) return true;
                elapsed += dt;
                var shownLimit = c.Args.Count > 1 ? c.Number(1) : 30f;
                return elapsed > shownLimit && Fail($"'{c.Args[0]}' is not shown after {shownLimit} s");
            case "wait-hidden":
                if (GameObject.TryFind(c.Args[0]) is not { activeInHierarchy: true }) return true;
                elapsed += dt;
                var hiddenLimit = c.Args.Count > 1 ? c.Number(1) : 30f;
                return elapsed > hiddenLimit && Fail($"'{c.Args[0]}' is still shown after {hiddenLimit} s");
            case "tap":
                if (!pressed)
                {
                    var go = GameObject.TryFind(c.Args[0]);
                    if (go == null || !go.activeInHierarchy)
                    {
                        elapsed += dt;
                        if (elapsed > FindTimeout) return Fail(go == null ? "no such object" : "the object is not active");
                        return false;
                    }
                    dragFrom = new Vector2(go.position.X, go.position.Y);
                    Input.QueuePointerMove(ToScreen(dragFrom));
                    Input.QueuePointerDown(ToScreen(dragFrom));
                    pressed = true;
                    return false;
                }
                Input.QueuePointerUp(ToScreen(dragFrom));
                pressed = false;
                return true;
            case "drag":
            {
                var frames = c.Args.Count > 4 ? Math.Max(1, (int)c.Number(4)) : 10;
                if (frame == 0)
                {
                    dragFrom = DesignToWorld(c.Number(0), c.Number(1));
                    dragTo = DesignToWorld(c.Number(2), c.Number(3));
                    Input.QueuePointerMove(ToScreen(dragFrom));
                    Input.QueuePointerDown(ToScreen(dragFrom));
                    return false;
                }
                if (frame <= frames)
                {
                    Input.QueuePointerMove(ToScreen(Vector2.Lerp(dragFrom, dragTo, frame / (float)frames)));
                    return false;
                }
                Input.QueuePointerUp(ToScreen(dragTo));
                return true;
            }
            case "type":
                Input.QueueText(c.Rest);
                return true;
            case "key":
                Input.QueueKey(Enum.Parse<Key>(c.Args[0], ignoreCase: true));
                return true;
            case "wait":
                elapsed += dt;
                return elapsed >= c.Number(0);
            case "screenshot":
                screenshot(c.Rest.Trim());
                wroteFile = true;
                return true;
            case "dump":
                WriteAtomically(c.Rest.Trim(), Dump());
                wroteFile = true;
                return true;
            case "frames":
                WriteAtomically(c.Rest.Trim(), string.Join("\n", frameWork.Select(ms => ms.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))));
                frameWork.Clear();
                wroteFile = true;
                return true;
            case "follow":
            {
                var path = c.Args[0];
                if (!File.Exists(path))
                {
                    elapsed += dt;
                    var followLimit = c.Args.Count > 1 ? c.Number(1) : 30f;
                    return elapsed > followLimit && Fail($"no script at '{path}' after {followLimit} s");
                }
                IReadOnlyList<ScriptCommand> next;
                try { next = ScriptParser.Parse(File.ReadAllLines(path)); }
                catch (FormatException e) { return Fail($"{path}: {e.Message}"); }
                commands.InsertRange(index + 1, next);
                wroteFile = true;
                return true;
            }
            case "quit":
                Application.Quit();
                return true;
            default:
                return Fail("unknown command");
        }
    }

    /// <summary>The host tells how long the frame's own work took, for "frames".</summary>
    public void AfterFrame(double workMs)
    {
        if (!wroteFile) frameWork.Add(workMs);
        wroteFile = false;
    }

    /// <summary>The active scene's name, then one line per active object: its path, and a tab and its text when it shows one.</summary>
    public static string Dump()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("scene ").Append(SceneManager.ActiveScene.name).Append('\n');
        void Visit(GameObject go)
        {
            if (go.destroyed || !go.activeSelf) return;
            sb.Append(go.Path);
            string? text = go.TryGetComponent<Platform.UI.InputField>(out var f) ? f.text
                : go.TryGetComponent<Platform.UI.Text>(out var t) && t.enabled ? t.text : null;
            if (!string.IsNullOrEmpty(text)) sb.Append('\t').Append(text.Replace("\n", "\\n"));
            sb.Append('\n');
            foreach (var ch in go.Children) Visit(ch);
        }
        foreach (var root in SceneManager.SearchOrder()) Visit(root);
        return sb.ToString();
    }

    // a reader polling for the file never sees half of it
    private static void WriteAtomically(string path, string text)
    {
        var tmp = path + ".tmp";
        // any text a player typed, half a pair included, is written (as a replacement character there)
        File.WriteAllText(tmp, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false));
        File.Move(tmp, path, overwrite: true);
    }
}
