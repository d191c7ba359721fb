using System.Runtime.CompilerServices;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Platform.Rooms;

/// <summary>
/// One connection's incoming messages on their way to the scene's endpoints. While a scene load is pending the
/// scene that is leaving still takes the messages it has a handler for; the others, and any message that finds
/// no endpoint at all, are held, and the first frame of the next scene hands them over in the order they came:
/// a message sent right behind "MoveGameScene" reaches the game scene instead of being lost between scenes.
/// </summary>
internal sealed class MessageMailbox
{
    /// <summary>A scene without an endpoint would otherwise let messages pile up for the rest of the game.</summary>
    public const int HOLD_LIMIT = 1024;

    private static readonly ConditionalWeakTable<RoomClient, MessageMailbox> Boxes = new();

    private readonly List<MessageEndpoint> endpoints = new();
    private readonly Queue<(string Sender, string Name, RpcArg[] Args)> held = new();
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);
    private bool toldFull;

    private MessageMailbox(RoomClient client)
    {
        client.RpcReceived += OnRpc;
        // a new room starts with nothing held; messages of a room left behind are not for the next one
        client.JoinedRoom += Clear;
        client.LeftRoom += Clear;
        client.Disconnected += _ => Clear();
    }

    public static MessageMailbox For(RoomClient client) => Boxes.GetValue(client, c => new MessageMailbox(c));

    public int HeldCount => held.Count;

    public void Join(MessageEndpoint endpoint)
    {
        if (!endpoints.Contains(endpoint)) endpoints.Add(endpoint);
    }

    public void Leave(MessageEndpoint endpoint) => endpoints.Remove(endpoint);

    private void OnRpc(string sender, string name, RpcArg[] args)
    {
        if (!DeclaredMessages.Contains(name))
        {
            if (refused.Add(name)) Debug.LogWarning($"message \"{name}\" from {sender} is not one of this game's messages; ignored");
            return;
        }
        if (held.Count == 0 && CanDeliver())
        {
            DeliverToAll(sender, name, args);
            return;
        }
        if (SceneManager.HasPendingLoad && LeavingSceneHandles(name, args.Length))
        {
            // the leaving scene still ends its own business (a last answer, say) before it goes
            DeliverToAll(sender, name, args);
            return;
        }
        if (held.Count >= HOLD_LIMIT)
        {
            held.Dequeue();
            if (!toldFull) Debug.LogWarning($"messages: no scene endpoint took the last {HOLD_LIMIT}; dropping the oldest");
            toldFull = true;
        }
        held.Enqueue((sender, name, args));
    }

    /// <summary>Hands held messages over while a ready endpoint is there and no load is pending (a handler may start one).</summary>
    public void DeliverHeld()
    {
        while (held.Count > 0 && CanDeliver())
        {
            var (sender, name, args) = held.Dequeue();
            DeliverToAll(sender, name, args);
        }
        if (held.Count == 0) toldFull = false;
    }

    private bool CanDeliver()
    {
        if (SceneManager.HasPendingLoad) return false;
        foreach (var e in endpoints)
            if (e.Ready) return true;
        return false;
    }

    private bool LeavingSceneHandles(string name, int argCount)
    {
        foreach (var e in endpoints)
            if (e.Ready && e.Handles(name, argCount)) return true;
        return false;
    }

    private void DeliverToAll(string sender, string name, RpcArg[] args)
    {
        foreach (var e in endpoints.ToArray())
            if (e.Ready) e.Deliver(sender, name, args);
    }

    private void Clear()
    {
        held.Clear();
        toldFull = false;
    }
}
