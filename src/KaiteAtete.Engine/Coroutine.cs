namespace KaiteAtete.Platform;

/// <summary>
/// A routine that advances once per frame. It may yield null (next frame), a <see cref="YieldInstruction"/>,
/// another IEnumerator (run to its end first) or another <see cref="Coroutine"/> (wait for it to finish).
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Behaviour owner;
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;
    private int lastStepFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isDone { get; private set; }

    internal bool WaitsForEndOfFrame => waiting is WaitForEndOfFrame;

    internal override bool KeepWaiting => !isDone;

    internal void Stop()
    {
        isDone = true;
        stack.Clear();
        waiting = null;
    }

    /// <summary>Resumes the routine if what it waits on allows; <paramref name="endOfFrame"/> marks the after-draw pass.</summary>
    internal void Resume(bool endOfFrame)
    {
        if (isDone) return;
        if (owner.gameObject.destroyed) { Stop(); return; }
        // a routine that already stepped this frame (it was just started) waits for the next one
        if (!endOfFrame && lastStepFrame == Time.frameCount) return;
        switch (waiting)
        {
            case WaitForEndOfFrame when !endOfFrame:
                return;
            case WaitForEndOfFrame:
                break;
            case YieldInstruction _ when endOfFrame:
                return;
            case YieldInstruction y when y.KeepWaiting:
                return;
            case null when endOfFrame:
                return;
        }
        Step();
    }

    internal void Step()
    {
        waiting = null;
        lastStepFrame = Time.frameCount;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (isDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    waiting = y;
                    return;
                default:
                    waiting = null;
                    return;
            }
        }
        isDone = true;
        owner.routines.Remove(this);
    }
}
