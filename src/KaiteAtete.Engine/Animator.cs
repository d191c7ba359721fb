namespace KaiteAtete.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: named bool flags pick transitions, clips tween the
/// object's animated scale, alpha and offset, and a clip's last frame sends its end event to the object's
/// behaviours. Becoming active starts again from the entry state; flags keep their values.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private AnimState? state;
    private float t;
    private bool ended;

    public AnimatorController? controller;

    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;

    public string? currentState => state?.name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float stateTime => t;

    public void SetBool(string flag, bool value) => flags[flag] = value;

    public bool GetBool(string flag) => flags.TryGetValue(flag, out var v) && v;

    /// <summary>Jumps to a state and plays it from its start.</summary>
    public void Play(string stateName)
    {
        if (controller == null) return;
        Enter(controller[stateName]);
    }

    internal override void OnEnableInternal()
    {
        if (controller == null) return;
        Enter(controller[controller.entry]);
    }

    internal override Component CloneShallow()
    {
        var copy = (Animator)base.CloneShallow();
        copy.flags = new Dictionary<string, bool>(flags, StringComparer.Ordinal);
        return copy;
    }

    private void Enter(AnimState s)
    {
        state = s;
        t = 0;
        ended = false;
        s.clip.Apply(gameObject, 0);
    }

    /// <summary>One frame of animation (the frame loop's animator step).</summary>
    internal void Advance(float dt)
    {
        if (controller == null) return;
        if (state == null)
        {
            // the controller was set after the object became active
            Enter(controller[controller.entry]);
        }
        foreach (var (flag, value, target) in state!.transitions)
        {
            if (GetBool(flag) == value)
            {
                Enter(controller[target]);
                break;
            }
        }
        t += dt * speed;
        var s = state;
        var clip = s.clip;
        clip.Apply(gameObject, Math.Min(t, clip.length));
        if (ended || t < clip.length) return;
        ended = true;
        if (clip.endEvent is { } ev) gameObject.SendMessage(ev);
        if (gameObject.destroyed || !gameObject.activeInHierarchy || state != s) return;
        if (clip.loop)
        {
            t -= clip.length;
            ended = false;
        }
        else if (s.next is { } next)
        {
            Enter(controller[next]);
        }
    }
}
