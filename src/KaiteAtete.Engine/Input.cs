namespace KaiteAtete.Platform;

/// <summary>
/// What the player does this frame. Hosts queue raw events at any time; the frame loop applies them
/// at its input step. A press and its release never land in the same frame, so a quick click still
/// shows as Began on one frame and Ended on the next. Nothing else in the game reads devices.
/// </summary>
public static class Input
{
    private enum PointerKind { Move, Down, Up }

    private readonly record struct PointerEvent(PointerKind kind, Vector2 position);

    private static readonly object Gate = new();
    private static readonly Queue<PointerEvent> Pointer = new();
    private static readonly List<(Key key, bool shift)> QueuedKeys = new();
    private static readonly List<(Key key, bool shift)> FrameKeys = new();
    private static readonly System.Text.StringBuilder QueuedText = new();
    private static float queuedScroll;
    private static Touch[] queuedTouches = [];
    private static Touch[] touches = [];

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 mousePosition { get; private set; }

    private static bool held;
    private static bool downThisFrame;
    private static bool upThisFrame;

    /// <summary>The left button (or the finger) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && downThisFrame;

    /// <summary>The left button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && upThisFrame;

    /// <summary>The left button is down (pressed this frame or held).</summary>
    public static bool GetMouseButton(int button) => button == 0 && held;

    public static int touchCount => touches.Length;

    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Wheel movement this frame, in lines; positive scrolls up.</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Text committed this frame (typed characters, or what an input method committed).</summary>
    public static string inputString { get; private set; } = "";

    public static bool GetKeyDown(Key key)
    {
        foreach (var k in FrameKeys)
            if (k.key == key) return true;
        return false;
    }

    /// <summary>Keys pressed this frame in order, with whether shift was held.</summary>
    public static IReadOnlyList<(Key key, bool shift)> keysThisFrame => FrameKeys;

    /// <summary>Clipboard text for paste; hosts with a clipboard set this.</summary>
    public static Func<string> ReadClipboard { get; set; } = () => "";

    public static Action<string> WriteClipboard { get; set; } = _ => { };

    // ---- host side (any thread) ----

    public static void QueuePointerMove(Vector2 screen) { lock (Gate) Pointer.Enqueue(new(PointerKind.Move, screen)); }

    public static void QueuePointerDown(Vector2 screen) { lock (Gate) Pointer.Enqueue(new(PointerKind.Down, screen)); }

    public static void QueuePointerUp(Vector2 screen) { lock (Gate) Pointer.Enqueue(new(PointerKind.Up, screen)); }

    public static void QueueText(string text) { lock (Gate) QueuedText.Append(text); }

    public static void QueueKey(Key key, bool shift = false) { lock (Gate) QueuedKeys.Add((key, shift)); }

    public static void QueueScroll(float lines) { lock (Gate) queuedScroll += lines; }

    /// <summary>Touches for the next frame (phones and tests); the desktop uses the pointer calls.</summary>
    public static void QueueTouches(params Touch[] t) { lock (Gate) queuedTouches = t; }

    /// <summary>True while pointer events wait to be applied (a driver steps until they are consumed).</summary>
    public static bool HasQueuedPointer { get { lock (Gate) return Pointer.Count > 0; } }

    // ---- frame loop ----

    internal static void BeginFrame()
    {
        lock (Gate)
        {
            downThisFrame = false;
            upThisFrame = false;
            while (Pointer.Count > 0)
            {
                var e = Pointer.Peek();
                if (e.kind == PointerKind.Move)
                {
                    Pointer.Dequeue();
                    mousePosition = e.position;
                    continue;
                }
                // one button transition per frame
                Pointer.Dequeue();
                mousePosition = e.position;
                if (e.kind == PointerKind.Down && !held) { held = true; downThisFrame = true; }
                else if (e.kind == PointerKind.Up && held) { held = false; upThisFrame = true; }
                break;
            }
            FrameKeys.Clear();
            FrameKeys.AddRange(QueuedKeys);
            QueuedKeys.Clear();
            inputString = QueuedText.ToString();
            QueuedText.Clear();
            mouseScrollDelta = queuedScroll;
            queuedScroll = 0;
            touches = queuedTouches;
            queuedTouches = [];
        }
    }

    internal static void EndFrame() { }

    internal static void Reset()
    {
        lock (Gate)
        {
            Pointer.Clear();
            QueuedKeys.Clear();
            FrameKeys.Clear();
            QueuedText.Clear();
            queuedScroll = 0;
            queuedTouches = [];
            touches = [];
            held = downThisFrame = upThisFrame = false;
            inputString = "";
            mousePosition = default;
            mouseScrollDelta = 0;
        }
    }
}
