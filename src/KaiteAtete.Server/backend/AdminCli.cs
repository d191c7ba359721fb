namespace KaiteAtete.Server.Backend;

/// <summary>The operators' command line: <c>dotnet run --project src/KaiteAtete.Server -- admin ...</c>.</summary>
public static class AdminCli
{
    public static Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("admin: not available yet");
        return Task.FromResult(2);
    }
}
