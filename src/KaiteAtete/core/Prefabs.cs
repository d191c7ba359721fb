using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Ready layouts of the shared widgets, for scene layouts to place. Rectangles are in the design's frame pixels.
/// Each builder makes the children first and adds the behaviour last, so the behaviour finds its parts when it wakes.
/// The builders live by family: Prefabs.Buttons.cs, .Fields.cs, .Lists.cs, .Popups.cs, .Banners.cs, .Cards.cs;
/// this file has the building blocks and the sound manager. All of them are shown in the gallery ("98_Gallery").
/// </summary>
public static partial class Prefabs
{
    private const float MESSAGE_SIZE = 40;
    private const float LABEL_SIZE = 44;

    /// <summary>Larger than the frame, so the popup's scale-in never shows an undimmed edge.</summary>
    private static readonly FrameRect ScrimRect = new(-200, -300, Art.FRAME_WIDTH + 200, Art.FRAME_HEIGHT + 300);

    // ---- building blocks ----

    public static GameObject Node(string name, GameObject? parent, FrameRect rect)
    {
        var go = new GameObject(name, parent) { size = rect.Size };
        if (parent == null)
        {
            go.position = rect.Centre;
            return go;
        }
        // placed against the parent at rest: a parent whose motion has already begun (a banner waiting off screen
        // to slide in, a popup at its opening scale) must not carry the new child off with it for good
        var (at, scale) = Rest(parent);
        var d = rect.Centre - at;
        go.localPosition = new Vector3(scale.X == 0 ? 0 : d.X / scale.X, scale.Y == 0 ? 0 : d.Y / scale.Y, d.Z);
        return go;
    }

    private static (Vector3 at, Vector3 scale) Rest(GameObject go)
    {
        if (go.parent == null) return (go.localPosition, go.localScale);
        var (at, scale) = Rest(go.parent);
        return (at + go.localPosition * scale, scale * go.localScale);
    }

    public static Image AddImage(GameObject go, Sprite sprite, bool enabled = true)
    {
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.enabled = enabled;
        return image;
    }

    public static Text AddText(GameObject go, string text, float fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = colour;
        t.alignment = alignment;
        t.lineSpacing = Art.LINE_HEIGHT;
        return t;
    }

    /// <summary>The sound manager with its three channels and the synthesised clips. Place one in every scene that may start first.</summary>
    public static SoundManager SoundManager(string name = "SoundManager")
    {
        var root = new GameObject(name);
        var bgm1 = new GameObject("BGM1", root).AddComponent<AudioSource>();
        bgm1.clip = SoundBank.MusicClip(1);
        bgm1.loop = true;
        bgm1.volume = 0.6f;
        var bgm2 = new GameObject("BGM2", root).AddComponent<AudioSource>();
        bgm2.clip = SoundBank.MusicClip(2);
        bgm2.loop = true;
        bgm2.volume = 0.6f;
        new GameObject("SE", root).AddComponent<AudioSource>();
        // the clips must be in place before the manager wakes and copies them
        var manager = new SoundManager { SE = Enumerable.Range(0, SoundBank.EFFECT_COUNT).Select(SoundBank.EffectClip).ToList() };
        return (SoundManager)root.AddComponent(manager);
    }

}
