namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Starts the room service once the web server listens: the silo, then the gateway's lobby subscription, so the
/// server reports ready only then. The backend needs no silo and answers meanwhile; a game hosting its own server
/// asks it its start-up questions while the silo comes up. Stops in the reverse order.
/// </summary>
public sealed class RoomGatewayLifetime(IServiceProvider services, ServerOptions options) : IHostedLifecycleService
{
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // a host stopped before its room service was wanted starts none
    private readonly TaskCompletionSource notWanted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // resolved when they start: building the silo's services takes longer than the web server's whole start
    private SiloService? silo;
    private RoomGateway? gateway;
    private readonly List<IHostedService> dependents = [];

    /// <summary>Completes when every hosted service has started, the web server among them, and the silo's start begins.</summary>
    public Task Listening => listening.Task;

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StartedAsync(CancellationToken cancellationToken)
    {
        listening.TrySetResult();
        // the rest runs off the host's start call, so that a caller waiting only for the web server goes on now
        await Task.Yield();
        if (options.RoomServiceStartsAfter is { } gate)
        {
            // a gate that faults opens too: the room service is not left unstarted by someone else's failure
            await Task.WhenAny(gate, notWanted.Task);
            if (notWanted.Task.IsCompleted) return;
        }
        var s = services.GetRequiredService<SiloService>();
        services.GetRequiredService<SiloPortHold>().Release();
        await s.Service.StartAsync(cancellationToken);
        silo = s;
        var g = services.GetRequiredService<RoomGateway>();
        await g.StartAsync();
        gateway = g;
        foreach (var after in services.GetServices<AfterSilo>())
        {
            var service = (IHostedService)services.GetRequiredService(after.Type);
            await service.StartAsync(cancellationToken);
            dependents.Add(service);
        }
    }

    /// <summary>A stop that comes while the room service still waits for <see cref="ServerOptions.RoomServiceStartsAfter"/>
    /// lets the start end without it.</summary>
    public void StartNoRoomService() => notWanted.TrySetResult();

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        for (var i = dependents.Count - 1; i >= 0; i--) await dependents[i].StopAsync(cancellationToken);
        if (gateway is { } g) await g.StopAsync();
        if (silo is { } s) await s.Service.StopAsync(cancellationToken);
    }

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Takes the silo's own hosted service out of the host's start order (it would start before the web server
    /// listens) and keeps it for <see cref="RoomGatewayLifetime"/> to start after.
    /// </summary>
    public static void Register(IServiceCollection services)
    {
        var siloHost = services.SingleOrDefault(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == "SiloHostedService")
            ?? throw new InvalidOperationException("the silo's hosted service was not found: the room service cannot be started after the web server");
        services.Remove(siloHost);
        var type = siloHost.ImplementationType!;
        services.AddSingleton(type);
        services.AddSingleton(sp => new SiloService((IHostedService)sp.GetRequiredService(type)));
        services.AddSingleton<RoomGatewayLifetime>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomGatewayLifetime>());
    }

    /// <summary>Has <typeparamref name="T"/> (registered as a singleton) started after the silo and the gateway, and stopped before them.</summary>
    public static void StartAfterSilo<T>(IServiceCollection services) where T : IHostedService =>
        services.AddSingleton(new AfterSilo(typeof(T)));
}

/// <summary>A hosted service that needs the running silo: started after it, stopped before it.</summary>
public sealed record AfterSilo(Type Type);

/// <summary>The silo's hosted service, started by <see cref="RoomGatewayLifetime"/> rather than by the host.</summary>
public sealed record SiloService(IHostedService Service);
