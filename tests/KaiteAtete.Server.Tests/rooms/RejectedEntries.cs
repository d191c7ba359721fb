using KaiteAtete.Server.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// A silo whose calls entering a room are rejected by the cluster on their way, as a forwarded call is
/// when the room's activation goes away under it; every other call goes through.
/// </summary>
internal sealed class RejectedEntries : IOutgoingGrainCallFilter
{
    public Task Invoke(IOutgoingGrainCallContext context) =>
        context.InterfaceMethod?.DeclaringType == typeof(IRoomGrain) && context.MethodName is nameof(IRoomGrain.Join) or nameof(IRoomGrain.Create)
            ? throw new OrleansException("forwarding rejected: the activation is gone")
            : context.Invoke();
}
