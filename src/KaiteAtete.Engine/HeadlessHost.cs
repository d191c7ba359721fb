using System.Diagnostics;
using KaiteAtete.Platform.Services;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Platform;

/// <summary>
/// Runs the real scenes with no window on a fixed 60 Hz clock, as fast as the machine allows (paced to real time
/// while a network request is outstanding). Tests, bots and the load generator drive it like a player would:
/// tap objects by name, drag, type, submit, step frames or seconds, and read texts and visibility.
/// One host per engine: a test that needs several players loads each in its own assembly context.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly HeadlessOptions options;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly string dataPath;
    private readonly bool ownsDataPath;
    private TimeSpan lastFrame;
    private readonly List<string> log = new();

    public HeadlessHost(HeadlessOptions? options = null)
    {
        this.options = options ?? new HeadlessOptions();
        Engine.Reset();
        Application.Reset();
        PlatformServices.ResetToHeadless();
        InputField.ResetFocus();
        ownsDataPath = this.options.DataPath == null;
        dataPath = this.options.DataPath ?? Path.Combine(Path.GetTempPath(), "kaite-headless-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataPath);
        Application.persistentDataPath = dataPath;
        if (this.options.InMemorySettings) SettingsStore.OpenInMemory();
        else SettingsStore.Open(Path.Combine(dataPath, "settings.json"));
        Camera.main.SetScreenSize(this.options.ScreenWidth, this.options.ScreenHeight);
        var sink = this.options.LogSink;
        Debug.Sink = line =>
        {
            lock (log) log.Add(line);
            sink?.Invoke(line);
        };
    }

    public string DataPath => dataPath;

    /// <summary>Every log line written since the host started.</summary>
    public IReadOnlyList<string> Log { get { lock (log) return log.ToArray(); } }

    public RecordingAudioDevice Audio => (RecordingAudioDevice)PlatformServices.Audio;

    public LoggingVibrator Vibrator => (LoggingVibrator)PlatformServices.Vibrator;

    public int Frame => Time.frameCount;

    // ---- running ----

    /// <summary>Builds a scene now (the first scene of a run).</summary>
    public void LoadScene(string name) => SceneManager.LoadNow(name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) RunOneFrame();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the given game seconds (or the wall-clock limit).</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f, TimeSpan? wallLimit = null) =>
        Wait.TryUntil(condition, RunOneFrame, FramesFor(maxSeconds), wallLimit);

    /// <summary>Steps until the condition holds or throws, naming what was awaited.</summary>
    public void WaitFor(Func<bool> condition, string what, float maxSeconds = 30f, TimeSpan? wallLimit = null)
    {
        if (!StepUntil(condition, maxSeconds, wallLimit))
            throw new TimeoutException($"waited {maxSeconds} game seconds (or {(wallLimit ?? Wait.DefaultWallLimit).TotalSeconds:F0} s) for {what} " +
                                       $"(scene '{SceneManager.ActiveScene.name}', frame {Frame})");
    }

    private static int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameSeconds);

    public void WaitForScene(string name, float maxSeconds = 30f) =>
        WaitFor(() => SceneManager.ActiveScene.name == name, $"scene '{name}'", maxSeconds);

    private void RunOneFrame()
    {
        var frame = TimeSpan.FromSeconds(FrameSeconds);
        if (options.RealTime || (options.PaceWhileNetworkPending && MainThread.Outstanding > 0))
        {
            var since = clock.Elapsed - lastFrame;
            if (since < frame)
            {
                if (options.RealTime) System.Threading.Thread.Sleep(frame - since);
                else MainThread.WaitForWork(frame - since);
            }
        }
        lastFrame = clock.Elapsed;
        Engine.RunFrame(FrameSeconds);
    }

    // ---- driving ----

    public GameObject Find(string name) => GameObject.Find(name);

    public T Get<T>(string name) where T : class => Find(name).GetComponent<T>();

    /// <summary>The centre of an object on screen.</summary>
    public Vector2 ScreenPointOf(GameObject go)
    {
        var p = Camera.main.WorldToScreenPoint(go.position);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 WorldToScreen(Vector2 world)
    {
        var p = Camera.main.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases the pointer on an active object's centre: a tap (two frames).</summary>
    public void Tap(string name)
    {
        var go = Find(name);
        if (!go.activeInHierarchy)
            throw new InvalidOperationException($"cannot tap '{go.Path}': it is not active (scene '{SceneManager.ActiveScene.name}')");
        TapScreen(ScreenPointOf(go));
    }

    public void TapWorld(Vector2 world) => TapScreen(WorldToScreen(world));

    public void TapScreen(Vector2 screen)
    {
        Input.QueuePointerDown(screen);
        Step();
        Input.QueuePointerUp(screen);
        Step();
    }

    public void PointerDown(Vector2 world) { Input.QueuePointerDown(WorldToScreen(world)); Step(); }

    public void PointerMove(Vector2 world) { Input.QueuePointerMove(WorldToScreen(world)); Step(); }

    public void PointerUp(Vector2 world) { Input.QueuePointerUp(WorldToScreen(world)); Step(); }

    /// <summary>Presses at one world point, moves in a straight line over <paramref name="frames"/> frames, releases at the end.</summary>
    public void Drag(Vector2 fromWorld, Vector2 toWorld, int frames = 10)
    {
        PointerDown(fromWorld);
        for (var i = 1; i <= frames; i++)
            PointerMove(Vector2.Lerp(fromWorld, toWorld, i / (float)frames));
        PointerUp(toWorld);
    }

    /// <summary>Drags through a list of world points, one per frame.</summary>
    public void DragPath(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return;
        PointerDown(points[0]);
        for (var i = 1; i < points.Count; i++) PointerMove(points[i]);
        PointerUp(points[^1]);
    }

    /// <summary>Text committed into the focused field as an input method would (unchanged), one frame.</summary>
    public void Type(string text)
    {
        RequireFocus("type");
        InputField.Focused!.Commit(text);
        Step();
    }

    /// <summary>Keys typed one by one into the focused field (romaji typing applies where it is on).</summary>
    public void TypeKeys(string keys)
    {
        RequireFocus("type keys");
        Input.QueueText(keys);
        Step();
    }

    /// <summary>Enter: ends editing of the focused field.</summary>
    public void Submit() => PressKey(Key.Enter);

    public void PressKey(Key key, bool shift = false)
    {
        Input.QueueKey(key, shift);
        Step();
    }

    /// <summary>Focuses a field by name (as a tap on it would), types, and submits.</summary>
    public void Fill(string fieldName, string text)
    {
        var field = Get<InputField>(fieldName);
        field.ActivateInputField();
        Type(text);
        Submit();
    }

    private static void RequireFocus(string what)
    {
        if (InputField.Focused == null)
            throw new InvalidOperationException($"cannot {what}: no input field has focus (scene '{SceneManager.ActiveScene.name}')");
    }

    // ---- reading ----

    /// <summary>The text an object shows: its Text, or an input field's text.</summary>
    public string TextOf(string name)
    {
        var go = Find(name);
        if (go.TryGetComponent<InputField>(out var f)) return f.text;
        if (go.TryGetComponent<UI.Text>(out var t)) return t.text;
        foreach (var child in go.GetComponentsInChildren<UI.Text>()) return child.text;
        throw new MissingObjectException($"'{go.Path}' shows no text (scene '{SceneManager.ActiveScene.name}')");
    }

    /// <summary>Active in the hierarchy, and its own image or text (if any) not hidden.</summary>
    public bool IsShown(string name)
    {
        var go = GameObject.TryFind(name);
        if (go == null || !go.activeInHierarchy) return false;
        if (go.TryGetComponent<Image>(out var img) && !img.enabled) return false;
        if (go.TryGetComponent<UI.Text>(out var txt) && !txt.enabled) return false;
        return true;
    }

    public string SceneName => SceneManager.ActiveScene.name;

    public void Dispose()
    {
        Engine.Reset();
        Debug.Sink = line => Console.Error.WriteLine(line);
        if (ownsDataPath)
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
