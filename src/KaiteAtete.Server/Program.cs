namespace KaiteAtete.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        SocketThreads.ConfigureProcess();
        if (args.Length > 0 && args[0] == "admin")
            return await Backend.AdminCli.RunAsync(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "probe")
            return await ServerProbe.RunAsync(args[1..], Console.Error);

        await using var host = await ServerHost.StartAsync(args);
        // through the log, so it has a time and, in the JSON format, is a JSON line like every other
        host.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ServerHost.StartCategory)
            .LogInformation("かいてあてて server listening on {Urls}", string.Join(", ", host.Urls));
        await host.WaitForShutdownAsync();
        return 0;
    }
}
