namespace KaiteAtete.Platform;

/// <summary>Resumes after this frame has been drawn (screen capture happens there).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting => false;
}
