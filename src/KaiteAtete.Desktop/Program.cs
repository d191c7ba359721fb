using KaiteAtete.Desktop.Scripting;
using KaiteAtete.Desktop.Typeface;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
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

        if (args is ["--write-icons", var iconFolder])
        {
            // the release build's step: the icon for a desktop entry and an app bundle
            foreach (var file in Rendering.IconFiles.Write(iconFolder)) Console.WriteLine(file);
            return 0;
        }

        if (args is ["--version"])
        {
            Console.WriteLine(Application.version);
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

        Debug.Verbose = options.Verbose;
        var dataPath = options.DataPath(DesktopOptions.DefaultDataRoot());
        Directory.CreateDirectory(dataPath);
        Application.persistentDataPath = dataPath;
        // one host serves the rooms and the backend: the backend follows the room service's address
        if (options.Server is { } server) RoomServiceSettings.ServerUrl = new Uri(server);
        foreach (var also in options.AlsoServers) RoomServiceSettings.OtherServerUrls.Add(new Uri(also));

        KaiteAtete.Scenes.RegisterAll();
        var first = options.Scene ?? KaiteAtete.Scenes.First;
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"no scene named '{first}' (known: {string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))})");
            return 2;
        }

        // the server starts while the window opens and the first scene runs; requests to it wait until it answers
        var serverUrl = RoomServiceSettings.ServerUrl;
        // Its room service (the silo) waits until the game wants rooms: the title's checks are over, or a room is
        // asked for; a few seconds at most, as a second copy of the game may be waiting to join. Started beside
        // the backend, it took CPU from the checks' first answers.
        var roomsWanted = Task.WhenAny(ServerStartup.RoomServiceWanted, Task.Delay(RoomServiceAtLatest));
        var starting = first == GalleryScene.NAME ? null : Task.Run(() => StartLocalServer(serverUrl, dataPath, options.Verbose, roomsWanted));
        if (starting != null)
        {
            ServerStartup.Ready = starting;
            // the room service comes up after the backend: a tap on あそぶ waits for it, the title does not
            ServerStartup.RoomService = RoomServiceOf(starting, roomsWanted);
        }
        // read while the server starts: its first read is a cold start of the JSON reader too
        SettingsStore.Open(Path.Combine(dataPath, "settings.json"));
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
            Profile = options.Profile,
            ExitAfter = options.Screenshot != null ? options.ExitAfter ?? 1f : options.ExitAfter,
        });
        try
        {
            return host.Run();
        }
        finally
        {
            // every write already replaced the file; one that failed gets a last try before the program ends
            SettingsStore.Flush();
            var local = starting?.GetAwaiter().GetResult();
            // a room connection still open would hold the server's shutdown for half a minute: give it a moment, then go
            if (local != null && !local.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3)))
                Debug.Log("server: stopped without waiting for open connections");
        }
    }

    /// <summary>How long after the start the embedded server's room service comes up when nothing asked for it sooner.</summary>
    internal static readonly TimeSpan RoomServiceAtLatest = TimeSpan.FromSeconds(3);

    /// <summary>The diagnostic line when the embedded server's room service begins its start.</summary>
    internal const string RoomServiceStarting = "server: room service starting";

    private static async Task RoomServiceOf(Task<EmbeddedServer?> starting, Task roomsWanted)
    {
        if (await starting is not { } server) return;
        if (server.Started)
        {
            await roomsWanted;
            Debug.Log(RoomServiceStarting);
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            await server.RoomService;
        }
        catch (Exception e)
        {
            Debug.LogError($"server: the room service could not start: {e.Message}");
            return;
        }
        if (server.Started) Debug.Log($"server: room service up in {started.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// Starts the in-process server when the address is on this machine and nobody answers there; requests to the
    /// server wait for it. The gallery needs no server and skips this. A server that cannot start leaves the game running;
    /// its scenes then show their network errors.
    /// </summary>
    private static EmbeddedServer? StartLocalServer(Uri url, string dataPath, bool verbose, Task roomsWanted)
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            var server = EmbeddedServer.StartIfNeededAsync(url, dataPath, verbose, roomsWanted).GetAwaiter().GetResult();
            if (server.Started) Debug.LogNotice($"server: started in this process at {url} in {started.ElapsedMilliseconds} ms");
            return server;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Http.HttpRequestException)
        {
            Debug.LogError($"server: could not start one at {url}: {e.Message}");
            return null;
        }
    }
}
