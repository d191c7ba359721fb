using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kaite-settings-").FullName;
    private string File1 => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        SettingsStore.OpenInMemory();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Absent_keys_read_as_zero_and_empty_and_written_values_survive_a_reopen()
    {
        SettingsStore.Open(File1);
        Assert.Equal(0, SettingsStore.GetInt("SOUND"));
        Assert.Equal("", SettingsStore.GetString("PLAYER_NAME"));
        SettingsStore.SetInt("SOUND", -1);
        SettingsStore.SetString("PLAYER_NAME", "ねこ 太郎");
        SettingsStore.Open(File1);
        Assert.Equal(-1, SettingsStore.GetInt("SOUND"));
        Assert.Equal("ねこ 太郎", SettingsStore.GetString("PLAYER_NAME"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File1));
    }

    [Theory]
    [InlineData("{\"ints\":{\"SOUND\":1")]          // torn
    [InlineData("\0\0\0\0")]                         // zeroed after a power cut
    [InlineData("{\"ints\":{\"SOUND\":\"one\"}}")]  // wrong type
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File1, content);
        Debug.StartCapture();
        SettingsStore.Open(File1);
        Debug.StopCapture();
        Assert.Equal(0, SettingsStore.GetInt("SOUND"));
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        SettingsStore.SetInt("SOUND", 1);
        SettingsStore.Open(File1);
        Assert.Equal(1, SettingsStore.GetInt("SOUND"));
    }

    [SkippableFact]
    public void Killing_the_process_during_writes_never_loses_an_acknowledged_value_or_corrupts_the_file()
    {
        var probe = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "SettingsWriterProbe", "bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "SettingsWriterProbe.dll"));
        Skip.IfNot(File.Exists(probe), "probe not built at " + probe);
        for (var round = 0; round < 5; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" \"{File1}\"") { RedirectStandardOutput = true })!;
            var acknowledged = 0;
            var stop = 20 + round * 37;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                acknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                if (acknowledged >= stop) break;
            }
            p.Kill();
            p.WaitForExit();
            SettingsStore.Open(File1);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            Assert.True(SettingsStore.GetInt("COUNTER") >= acknowledged, $"round {round}: read {SettingsStore.GetInt("COUNTER")} after {acknowledged} was acknowledged");
        }
    }
}
