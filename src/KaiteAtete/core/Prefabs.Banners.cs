using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

// Banners: the one-shot banners, speech bubbles, the waiting line and the timer.
public static partial class Prefabs
{
    /// <summary>A one-shot banner with a text (child 0); by default it slides in and stays, as the last-turn banner.</summary>
    public static HideObj HideObj(GameObject? parent, string name, FrameRect rect, string text, Color fill, Color textColour, AnimatorController? motion = null)
    {
        var root = Node(name, parent, rect);
        AddImage(root, Looks.Banner(fill));
        AddText(Node(name + "Text", root, rect), text, Art.TEXT_TOPIC, textColour);
        root.AddComponent(new Animator { controller = motion ?? Motion.LastTurn() });
        return root.AddComponent<HideObj>();
    }

    /// <summary>A speech bubble (text in child 0) that rises, fades and removes itself. Owners copy it from a template.</summary>
    public static Hukidashi Hukidashi(GameObject? parent, string name, FrameRect rect, string text = "")
    {
        var root = Node(name, parent, rect);
        AddImage(root, Looks.Bubble with { radius = rect.height / 2 });
        AddText(Node(name + "Text", root, rect), text, Art.TEXT_BODY + 2, Art.INK);
        AddImage(Node(name + "Tail", root, FrameRect.FromCentre((rect.left + rect.right) / 2, rect.bottom + 10, 32, 24)), Looks.BubbleTail);
        root.AddComponent(new Animator { controller = Motion.Bubble() });
        return root.AddComponent<Hukidashi>();
    }

    /// <summary>The waiting line in its dashed pill; by default in the start button's place.</summary>
    public static WaitMsg WaitMsg(GameObject? parent, string name = "WaitMsg", FrameRect? rect = null)
    {
        var root = Node(name, parent, rect ?? new FrameRect(140, 1456, 940, 1620));
        AddImage(root, Looks.WaitPill);
        var text = AddText(root, "", 38, Art.INK2);
        var wait = root.AddComponent<WaitMsg>();
        wait.msg = text;
        return wait;
    }

    /// <summary>The stopwatch timer with its two digits (child 0).</summary>
    public static Timer Timer(GameObject? parent, string name, float centreX, float centreY, float radius = 54)
    {
        var rect = FrameRect.FromCentre(centreX, centreY, 2 * radius, 2 * radius);
        var root = Node(name, parent, rect);
        AddImage(root, Looks.Stopwatch);
        AddText(Node(name + "Text", root, rect), "", radius * 0.96f, Art.INK);
        AddImage(Node(name + "Knob", root, FrameRect.FromCentre(centreX, centreY - radius - 6, radius * 0.4f, 14)),
            Sprite.Panel(Art.ACCENT, 6));
        return root.AddComponent<Timer>();
    }
}
