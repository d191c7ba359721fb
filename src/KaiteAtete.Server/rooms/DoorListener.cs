using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// The web server's TCP listener, with the door in front of it: a socket from an address that is flooding the
/// room door is reset as it is accepted, before the web server builds anything for it. Letting such sockets go
/// any later (in a connection middleware) still cost the pipes, buffers and state of a whole connection each,
/// thousands a second under attack, and the collections that follow are felt by every player.
/// Everything else is handed on exactly as the web server's own socket transport would.
/// </summary>
public sealed class DoorListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory logs, IServiceProvider services)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    // only TCP has an address to judge; anything else (a Unix socket, a handed-over descriptor) goes to the transport
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var o = options.Value;
        var socket = o.CreateBoundListenSocket(endpoint);
        socket.Listen(o.Backlog);
        var contexts = new SocketConnectionContextFactory(ConnectionOptions(o), logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        return new(new DoorListener(socket, contexts, o.NoDelay, services.GetRequiredService<RoomDoor>(), services.GetRequiredService<RefusalLog>()));
    }

    /// <summary>
    /// The connections' settings as the transport itself derives them. Its own way also carries the web server's
    /// memory pool, whose idle blocks are given back after a surge (and counted in its metrics); the public
    /// settings alone would give each listener a pool that keeps every block it ever grew to.
    /// </summary>
    private static SocketConnectionFactoryOptions ConnectionOptions(SocketTransportOptions o)
    {
        var derive = typeof(SocketConnectionFactoryOptions).GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance, [typeof(SocketTransportOptions)]);
        if (derive?.Invoke([o]) is SocketConnectionFactoryOptions derived) return derived;
        return new SocketConnectionFactoryOptions
        {
            IOQueueCount = o.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = o.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = o.MaxReadBufferSize,
            MaxWriteBufferSize = o.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = o.UnsafePreferInlineScheduling,
        };
    }

    private sealed class DoorListener(Socket listen, SocketConnectionContextFactory contexts, bool noDelay, RoomDoor door, RefusalLog refusals)
        : IConnectionListener
    {
        private static readonly LingerOption Reset = new(true, 0);

        public EndPoint EndPoint { get; } = listen.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await listen.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    return null; // unbound
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null; // unbound
                }
                catch (SocketException)
                {
                    continue; // the client gave up before we took it
                }
                DoorTicket? ticket = null;
                try
                {
                    if (accepted.RemoteEndPoint is IPEndPoint from)
                    {
                        var over = door.Addresses.IsFlooding(from.Address) ? "door: flooding" : null;
                        if (over is null) ticket = door.Counts.TryEnter(from.Address, out over);
                        if (ticket is null)
                        {
                            door.TurnedAway();
                            refusals.Count(from.Address, over!);
                            // a reset, not a close: nothing of it lingers here in TIME_WAIT
                            accepted.LingerState = Reset;
                            accepted.Dispose();
                            continue;
                        }
                        accepted.NoDelay = noDelay;
                    }
                }
                catch (SocketException)
                {
                    ticket?.Leave();
                    accepted.Dispose(); // reset while it waited to be taken
                    continue;
                }
                var connection = contexts.Create(accepted);
                if (ticket is not null)
                {
                    connection.Items[DoorTicket.Key] = ticket;
                    // fires once the transport is done with the socket, however the connection ended
                    connection.ConnectionClosed.Register(static t => ((DoorTicket)t!).Leave(), ticket);
                }
                return connection;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            listen.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            listen.Dispose();
            contexts.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
