using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Platform.Rooms;

/// <summary>
/// A scene's networked message endpoint. It sits on the object of the scene's controller; a message sent
/// here reaches the endpoint of the same scene on every client of the room, which calls the method of
/// that name on the behaviours of its object with the arguments in order.
/// </summary>
public sealed class MessageEndpoint : Behaviour
{
    private RoomClient? subscribed;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    private RoomClient? own;

    /// <summary>The connection to use; null means <see cref="RoomClient.Shared"/>.</summary>
    public RoomClient? client
    {
        get => own;
        set
        {
            own = value;
            Subscribe();
        }
    }

    /// <summary>The user id of the sender of the message being handled (the local one for an own copy).</summary>
    public string senderId { get; private set; } = "";

    private RoomClient? Client => own ?? RoomClient.Shared;

    protected internal override void Awake() => Subscribe();

    protected internal override void OnDestroy()
    {
        if (subscribed is not null) subscribed.RpcReceived -= OnRpc;
        subscribed = null;
    }

    /// <summary>
    /// Sends a message. With <see cref="RpcMode.AllOwnCopyAtOnce"/> the local handler runs inside this call,
    /// before it returns; with <see cref="RpcMode.AllViaServer"/> the local copy comes back from the server.
    /// Arguments: int, string, Vector3, bool, string[].
    /// </summary>
    public void Send(string name, RpcMode mode, params object[] args)
    {
        Subscribe();
        var wire = RpcArgs.ToWire(args);
        if (mode == RpcMode.AllOwnCopyAtOnce) Dispatch(Client?.UserId ?? "", name, wire);
        Client?.SendRpc(name, mode, wire);
    }

    private void Subscribe()
    {
        var c = Client;
        if (c == subscribed || c is null) return;
        if (subscribed is not null) subscribed.RpcReceived -= OnRpc;
        subscribed = c;
        c.RpcReceived += OnRpc;
    }

    private void OnRpc(string sender, string name, RpcArg[] args)
    {
        if (gameObject.destroyed) return;
        Dispatch(sender, name, args);
    }

    private void Dispatch(string sender, string name, RpcArg[] wire)
    {
        var args = new object?[wire.Length];
        for (var i = 0; i < wire.Length; i++) args[i] = RpcArgs.FromWire(wire[i]);
        var handled = false;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c is not Behaviour b || b == this) continue;
            var m = RpcArgs.FindHandler(b.GetType(), name, args.Length);
            if (m is null) continue;
            if (RpcArgs.Bind(m, args) is not { } bound)
            {
                Report(name, $"message \"{name}\" on {gameObject.name}: arguments do not fit {b.GetType().Name}.{name}");
                continue;
            }
            senderId = sender;
            m.Invoke(b, bound);
            handled = true;
        }
        if (!handled) Report(name, $"message \"{name}\": no handler on {gameObject.name}");
    }

    /// <summary>Each unhandled message name is logged once per endpoint.</summary>
    private void Report(string name, string line)
    {
        if (reported.Add(name)) Debug.LogWarning(line);
    }
}
