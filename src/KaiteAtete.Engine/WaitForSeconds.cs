namespace KaiteAtete.Platform;

/// <summary>Waits a number of seconds of game time (the frame clock), counted from the yield.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private readonly float until = Time.time + seconds;

    internal override bool KeepWaiting => Time.time < until;
}
