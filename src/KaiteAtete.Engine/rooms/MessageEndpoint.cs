using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Platform.Rooms;

/// <summary>
/// A scene's networked message endpoint. It sits on the object of the scene's controller; a message sent
/// here reaches the endpoint of the same scene on every client of the room, which calls the method of
/// that name on the behaviours of its object with the arguments in order. Only the game's names
/// (<see cref="DeclaredMessages"/>) are sent or handled. Messages that arrive while the scene changes are held
/// (<see cref="MessageMailbox"/>) and handed to the next scene's endpoint once it has started.
/// </summary>
public sealed class MessageEndpoint : Behaviour
{
    private MessageMailbox? box;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    private RoomClient? own;

    /// <summary>The connection to use; null means <see cref="RoomClient.Shared"/>.</summary>
    public RoomClient? client
    {
        get => own;
        set
        {
            own = value;
            Attach();
        }
    }

    /// <summary>The user id of the sender of the message being handled (the local one for an own copy).</summary>
    public string senderId { get; private set; } = "";

    private RoomClient? Client => own ?? RoomClient.Shared;

    private bool awake;

    /// <summary>Awake and alive. A scene's behaviours all wake together once its layout is built, so the handlers beside it are awake too.</summary>
    internal bool Ready => awake && enabled && !gameObject.destroyed;

    /// <summary>Messages waiting for a ready endpoint on this endpoint's connection.</summary>
    internal int HeldCount => box?.HeldCount ?? 0;

    protected internal override void Awake()
    {
        awake = true;
        Attach();
    }

    // held messages go out in the new scene's first frame, ahead of anything that came after them
    protected internal override void Update()
    {
        Attach();
        box?.DeliverHeld();
    }

    protected internal override void OnDestroy()
    {
        box?.Leave(this);
        box = null;
    }

    /// <summary>
    /// Sends a message. With <see cref="RpcMode.AllOwnCopyAtOnce"/> the local handler runs inside this call,
    /// before it returns; with <see cref="RpcMode.AllViaServer"/> the local copy comes back from the server.
    /// Arguments: int, string, Vector3, bool, string[]. A name the game did not declare (<see cref="DeclaredMessages"/>) throws.
    /// </summary>
    public void Send(string name, RpcMode mode, params object[] args) => SendKept(name, mode, RpcKeep.None, args);

    /// <summary>As <see cref="Send"/>; the room keeps the call for a member who comes back after a drop (<see cref="RpcKeep"/>).</summary>
    public void SendKept(string name, RpcMode mode, RpcKeep keep, params object[] args)
    {
        if (!DeclaredMessages.Contains(name))
            throw new ArgumentException($"\"{name}\" is not one of the game's declared messages", nameof(name));
        Attach();
        var wire = RpcArgs.ToWire(args);
        if (mode == RpcMode.AllOwnCopyAtOnce) Dispatch(Client?.UserId ?? "", name, wire);
        Client?.SendRpc(name, mode, wire, keep);
    }

    private void Attach()
    {
        var c = Client;
        if (c is null) return;
        var b = MessageMailbox.For(c);
        if (b == box) return;
        box?.Leave(this);
        box = b;
        b.Join(this);
    }

    internal void Deliver(string sender, string name, RpcArg[] args) => Dispatch(sender, name, args);

    /// <summary>Whether a behaviour beside this endpoint has a method for the message.</summary>
    internal bool Handles(string name, int argCount)
    {
        foreach (var c in gameObject.Components)
            if (c is Behaviour b && b != this && RpcArgs.FindHandler(b.GetType(), name, argCount) is not null) return true;
        return false;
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
