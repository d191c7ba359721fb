namespace KaiteAtete.Platform;

/// <summary>The frame clock. Hosts advance it; game code reads it.</summary>
public static class Time
{
    /// <summary>Seconds the current frame stands for.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Game seconds since the host started, at the start of this frame.</summary>
    public static float time { get; private set; }

    /// <summary>Frames begun since the host started (the first frame is 1).</summary>
    public static int frameCount { get; private set; }

    internal static void BeginFrame(float dt)
    {
        deltaTime = dt;
        time += dt;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = 0;
        time = 0;
        frameCount = 0;
    }
}
