using System.Diagnostics;
using KaiteAtete.Desktop.Keyboard;
using KaiteAtete.Desktop.Rendering;
using KaiteAtete.Desktop.Scripting;
using KaiteAtete.Desktop.Services;
using KaiteAtete.Desktop.Sound;
using KaiteAtete.Desktop.Typeface;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Services;
using KaiteAtete.Platform.UI;
using Raylib_cs;
using Debug = KaiteAtete.Platform.Debug;

namespace KaiteAtete.Desktop;

/// <summary>
/// The desktop window: a resizable raylib window that letterboxes the portrait reference frame, feeds mouse
/// and keyboard to <see cref="Input"/>, runs one engine frame per window frame and draws it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The window's title.</summary>
    public const string WindowTitle = "かいてあてて";

    /// <summary>The window's title: the game's name, and the profile's when one is given.</summary>
    public static string TitleFor(string? profile) => profile == null ? WindowTitle : $"{WindowTitle} — {profile}";

    private readonly DesktopHostOptions options;
    private Renderer? renderer;
    private FontTextRasterizer? textRasterizer;
    private DesktopAudioDevice? audio;
    private string? pendingShot;
    private bool mouseHeld;
    private bool? heldEnter;

    public DesktopHost(DesktopHostOptions options) => this.options = options;

    /// <summary>Set when a script step failed; the exit code is then 1.</summary>
    public string? Failure { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>Called after each frame with the milliseconds its work took: input, the engine frame and drawing, up to the swap.</summary>
    public Action<int, double>? FrameDone { get; set; }

    /// <summary>Window pixels the last frame's shapes, glyphs and pictures covered.</summary>
    public float ShadedArea => renderer?.ShadedArea ?? 0;

    /// <summary>Called before each frame (benchmarks paint here).</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>Opens the window and runs until the game quits, the window closes or the script ends it.</summary>
    public int Run()
    {
        var fonts = FontLocator.Locate(AppContext.BaseDirectory);
        if (fonts.Count == 0)
        {
            Console.Error.WriteLine(FontLocator.MissingMessage);
            return 3;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: set DISPLAY (for example run under Xvfb: xvfb-run dotnet run --project src/KaiteAtete.Desktop)");
            return 4;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, TitleFor(options.Profile));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window (is an X server or Wayland compositor running?)");
            return 4;
        }
        try
        {
            WindowIcon.Apply();
            // Esc belongs to the game (it ends text editing); only the close button ends the program
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            var faces = fonts.Select(FontFile.Load).ToList();
            renderer = new Renderer(faces);
            // what no face has would show as nothing: fields refuse it as it is typed
            InputField.CanDraw = cp => cp is ' ' or 0x3000 or '\n' || faces.Any(f => f.HasGlyph(cp));
            InstallServices();
            textRasterizer = new FontTextRasterizer(faces);
            PlatformServices.TextRasterizer = textRasterizer;
            Engine.Draw = renderer.DrawFrame;
            // the kept-alive managers, once the window and its audio are up
            GameStartup.Run();
            SceneManager.LoadNow(options.FirstScene);
            return Loop();
        }
        finally
        {
            // unloading the scene lets its connections say goodbye before an in-process server stops
            Engine.Reset();
            audio?.Dispose();
            audio = null;
            renderer?.Dispose();
            renderer = null;
            PlatformServices.TextRasterizer = null;
            InputField.CanDraw = null;
            textRasterizer?.Dispose();
            textRasterizer = null;
            Raylib.CloseWindow();
        }
    }

    private void InstallServices()
    {
        audio = new DesktopAudioDevice(options.Audio);
        PlatformServices.Audio = audio;
        PlatformServices.Vibrator = new DesktopVibrator();
        PlatformServices.Share = new DesktopShare(Raylib.SetClipboardText, DesktopOpener.Open);
        PlatformServices.StoreReview = new UnavailableStoreReview();
        Application.UrlOpener = DesktopOpener.OpenUrl;
        Input.ReadClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.WriteClipboard = Raylib.SetClipboardText;
    }

    private int Loop()
    {
        var script = options.Script is { } cmds ? new ScriptRunner(cmds, path => pendingShot = path) : null;
        var frameClock = new Stopwatch();
        var pace = Stopwatch.StartNew();
        var lastStart = TimeSpan.Zero;
        var lastPresent = TimeSpan.Zero;
        var frame = 0;
        var gameTime = 0f;
        // the host keeps the pace itself: raylib's wait spins through the end of every frame, and a frame with
        // nothing new neither draws nor swaps
        Raylib.SetTargetFPS(0);
        while (!Application.quitRequested)
        {
            if (Raylib.WindowShouldClose()) { Application.Quit(); break; }
            frameClock.Restart();
            var start = pace.Elapsed;
            Camera.main.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            PollInput();
            var dt = frame == 0 ? 1f / 60f : Math.Clamp((float)(start - lastStart).TotalSeconds, 0.0001f, 0.1f);
            lastStart = start;
            BeforeFrame?.Invoke(frame);
            script?.BeforeFrame(dt);
            if (script?.Failure is { } why)
            {
                Failure = why;
                Console.Error.WriteLine(why);
                break;
            }
            Engine.RunFrame(dt);
            gameTime += dt;
            var shootNow = options.Screenshot != null && options.ExitAfter is { } ea && gameTime >= ea;
            if (shootNow) pendingShot ??= options.Screenshot;
            // a window at rest is shown again now and then, in case the system lost what was on it
            if (renderer is { Drew: false } r && (pendingShot != null || start - lastPresent > TimeSpan.FromSeconds(1))) r.Present();
            if (pendingShot != null)
            {
                SaveScreenshot(pendingShot);
                pendingShot = null;
            }
            audio?.Update();
            var work = frameClock.Elapsed.TotalMilliseconds;
            if (renderer is not { Drew: false })
            {
                // the swap, then raylib reads the window's events
                Raylib.EndDrawing();
                lastPresent = start;
            }
            else Raylib.PollInputEvents();
            if (frame == 0)
            {
                FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Debug.Log($"first frame: {FirstFrameMs:F0} ms after process start");
            }
            FrameDone?.Invoke(frame, work);
            script?.AfterFrame(work);
            frame++;
            if (options.ExitAfter is { } after && gameTime >= after) Application.Quit();
            if (options.MaxFrames > 0 && frame >= options.MaxFrames) Application.Quit();
            if (script is { Done: true } && options.ExitAfter == null && script.Failure == null) Application.Quit();
            Wait(pace, start, Application.targetFrameRate);
        }
        return Failure != null ? 1 : 0;
    }

    /// <summary>Sleeps out the rest of the frame begun at <paramref name="start"/> at <paramref name="fps"/> frames a second (0: no wait).</summary>
    private static void Wait(Stopwatch pace, TimeSpan start, int fps)
    {
        if (fps <= 0) return;
        var end = start + TimeSpan.FromSeconds(1.0 / fps);
        var left = end - pace.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    /// <summary>Writes what was drawn this frame (before the swap, so the back buffer still holds it).</summary>
    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) Debug.LogError("screenshot: could not write " + full);
            else Debug.LogNotice("screenshot: " + full);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void PollInput()
    {
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // raylib counts from the top-left, the engine from the bottom-left
        var p = new Vector2(m.X, h - m.Y);
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0 || delta.Y != 0) Input.QueuePointerMove(p);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { Input.QueuePointerDown(p); mouseHeld = true; }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && mouseHeld) { Input.QueuePointerUp(p); mouseHeld = false; }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.QueueScroll(wheel);

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ||
                   Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // committed text: typed characters and whatever an input method hands over
        var typed = new System.Text.StringBuilder();
        Span<char> buf = stackalloc char[2];
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (ctrl || !System.Text.Rune.IsValid(cp)) continue;
            var n = new System.Text.Rune(cp).EncodeToUtf16(buf);
            typed.Append(buf[..n]);
        }
        var pressed = new List<(Key key, bool shift)>();
        // the press queue keeps a key pressed and released within one frame, which the key state would miss
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyboardMap.Map((KeyboardKey)k, ctrl, shift) is var key and not Key.None) pressed.Add((key, shift));
        foreach (var k in KeyboardMap.Watched)
        {
            var key = KeyboardMap.Map(k, ctrl, shift);
            if (key != Key.None && KeyboardMap.Repeats(key) && Raylib.IsKeyPressedRepeat(k)) pressed.Add((key, shift));
        }
        foreach (var (key, sh) in KeyboardMap.Order(pressed, typed.Length > 0, ref heldEnter)) Input.QueueKey(key, sh);
        if (typed.Length > 0) Input.QueueText(typed.ToString());
    }

    public void Dispose() => renderer?.Dispose();
}
