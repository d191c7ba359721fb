using KaiteAtete.Desktop.Scripting;
using KaiteAtete.Desktop.Typeface;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;
using KaiteAtete.Preview;

namespace KaiteAtete.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--fetch-fonts")
        {
            // the build's font step; it never fails the build, the game falls back to a system font
            foreach (var note in FontFetcher.Fetch(args[1], args.Length > 2 ? args[2] : null)) Console.WriteLine(note);
            return 0;
        }

        DesktopOptions options;
        IReadOnlyList<ScriptCommand>? script = null;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.Script is { } file)
            {
                if (!File.Exists(file)) throw new FormatException($"--script {file}: no such file");
                script = ScriptParser.Parse(File.ReadAllLines(file));
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        var dataPath = options.DataPath(DesktopOptions.DefaultDataRoot());
        Directory.CreateDirectory(dataPath);
        Application.persistentDataPath = dataPath;
        SettingsStore.Open(Path.Combine(dataPath, "settings.json"));
        if (options.Server is { } server) CloudClient.DefaultServerUrl = server;

        KaiteAtete.Scenes.RegisterAll();
        var first = options.Scene ?? (KaiteAtete.Scenes.Has(KaiteAtete.Scenes.First) ? KaiteAtete.Scenes.First : GalleryScene.NAME);
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"no scene named '{first}' (known: {string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))})");
            return 2;
        }

        using var server_ = StartLocalServer(CloudClient.DefaultServerUrl);
        Capture.RaylibScreenCapture.Install();
        // copies of the scratch canvas started on one server draw on each other's canvases
        if (first == CanvasScene.NAME) CanvasScene.scratchRoom = CanvasScene.SCRATCH_ROOM;
        var host = new DesktopHost(new DesktopHostOptions
        {
            FirstScene = first,
            Width = options.Width,
            Height = options.Height,
            Script = script,
            Screenshot = options.Screenshot,
            ExitAfter = options.Screenshot != null ? options.ExitAfter ?? 1f : options.ExitAfter,
        });
        return host.Run();
    }

    /// <summary>The in-process server for a loopback address nobody answers on; null while the game has none to start.</summary>
    private static IDisposable? StartLocalServer(string url) => null;
}
