using System.Diagnostics;
using System.Text;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;

namespace KaiteAtete.Desktop.Tests;

/// <summary>Runs the real game program in its own process on a display, with a scratch data folder.</summary>
internal sealed class GameProcess : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "kaite-desktop-test-" + Guid.NewGuid().ToString("N")[..10]);

    public GameProcess() => Directory.CreateDirectory(Dir);

    public string Path_(string name) => Path.Combine(Dir, name);

    public (int exitCode, string output) Run(string display, params string[] args) => RunWith(display, null, args);

    /// <summary>Runs the program; <paramref name="during"/> acts on the running process, reading its output so far.</summary>
    public (int exitCode, string output) RunWith(string display, Action<Process, Func<string>>? during, params string[] args)
    {
        var dll = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Dir };
        psi.ArgumentList.Add(dll);
        // a port of its own: a scene that starts the in-process server never meets another run's server on the default port
        psi.ArgumentList.Add("--server");
        psi.ArgumentList.Add($"http://127.0.0.1:{FreePort()}");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Dir, "data");
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        during?.Invoke(p, () => { lock (output) return output.ToString(); });
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within 90 s:\n" + output);
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>
    /// Starts the program on a scene with a script that first waits for that scene and then runs the steps;
    /// options go before the scene's, e.g. a profile or a window size.
    /// </summary>
    public (int exitCode, string output) RunScript(string display, string scene, IEnumerable<string> steps, params string[] options)
    {
        var script = Path_("steps.script");
        File.WriteAllLines(script, steps.Prepend("wait-scene " + scene));
        return Run(display, [.. options, "--scene", scene, "--script", script]);
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    public static Texture2D ReadPng(string path) => ImageConversion.LoadImage(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>How many pixels of the area (top-left origin) are within <paramref name="tolerance"/> of the colour per channel.</summary>
    public static int Count(Texture2D t, Color c, int tolerance = 6, (int x, int y, int w, int h)? area = null)
    {
        var (ax, ay, aw, ah) = area ?? (0, 0, t.width, t.height);
        int r = (int)MathF.Round(c.r * 255), g = (int)MathF.Round(c.g * 255), b = (int)MathF.Round(c.b * 255);
        var n = 0;
        for (var y = ay; y < ay + ah; y++)
            for (var x = ax; x < ax + aw; x++)
            {
                var i = (y * t.width + x) * 4;
                if (Math.Abs(t.pixels[i] - r) <= tolerance && Math.Abs(t.pixels[i + 1] - g) <= tolerance && Math.Abs(t.pixels[i + 2] - b) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>Pixels of the area that are near the colour in one picture and not in the other.</summary>
    public static int InkDifference(Texture2D a, Texture2D b, Color c, int tolerance, (int x, int y, int w, int h) area)
    {
        int r = (int)MathF.Round(c.r * 255), g = (int)MathF.Round(c.g * 255), bl = (int)MathF.Round(c.b * 255);
        bool Near(Texture2D t, int i) =>
            Math.Abs(t.pixels[i] - r) <= tolerance && Math.Abs(t.pixels[i + 1] - g) <= tolerance && Math.Abs(t.pixels[i + 2] - bl) <= tolerance;
        var n = 0;
        for (var y = area.y; y < area.y + area.h; y++)
            for (var x = area.x; x < area.x + area.w; x++)
            {
                var i = (y * a.width + x) * 4;
                if (Near(a, i) != Near(b, i)) n++;
            }
        return n;
    }

    public static int DistinctColours(Texture2D t)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < t.pixels.Length; i += 4) set.Add(t.pixels[i] << 16 | t.pixels[i + 1] << 8 | t.pixels[i + 2]);
        return set.Count;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
