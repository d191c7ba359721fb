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

/// <summary>A silo from which every call into a room after the entry goes unanswered, as into a room on a host that has hung.</summary>
internal sealed class UnansweredRoomCalls : IOutgoingGrainCallFilter
{
    public Task Invoke(IOutgoingGrainCallContext context) =>
        context.InterfaceMethod?.DeclaringType == typeof(IRoomGrain) && context.MethodName is nameof(IRoomGrain.SetPlayerProperties) or nameof(IRoomGrain.SetRoomProperties) or nameof(IRoomGrain.Leave)
            ? throw new TimeoutException("Response did not arrive on time")
            : context.Invoke();
}

/// <summary>
/// A silo on which the first create goes unanswered for half a minute, as one whose name's directory entry is with a
/// host that has just died; it is made in the end, as such a create would be once the cluster knows.
/// </summary>
internal sealed class FirstCreateStalls : IOutgoingGrainCallFilter
{
    private int seen;
    public string? Stalled { get; private set; }
    public TaskCompletionSource Made { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task Invoke(IOutgoingGrainCallContext context)
    {
        if (context.InterfaceMethod?.DeclaringType != typeof(IRoomGrain) || context.MethodName != nameof(IRoomGrain.Create) || Interlocked.Increment(ref seen) != 1)
        {
            await context.Invoke();
            return;
        }
        Stalled = context.TargetId.Key.ToString();
        await Task.Delay(TimeSpan.FromSeconds(30));
        await context.Invoke();
        Made.TrySetResult();
    }
}
