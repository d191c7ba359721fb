using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>Parts every menu scene shares: the paper, the back button, the screen title, icons, a scroll bar.</summary>
public static class ScenePage
{
    public const string BACK_LABEL = "もどる";

    /// <summary>A root as large as the frame, on the dotted paper.</summary>
    public static GameObject Paper(string name)
    {
        var root = new GameObject(name) { size = new Vector2(Art.FRAME_WIDTH, Art.FRAME_HEIGHT) };
        Prefabs.AddImage(Prefabs.Node("Paper", root, FrameRect.Whole), Sprite.Panel(Art.PAPER, 0));
        AddDots(root);
        return root;
    }

    /// <summary>The paper's dot grid as one picture at half the frame's resolution: hundreds of tiny shapes cost a software rasteriser more than one quad does.</summary>
    public static void AddDots(GameObject root)
    {
        var dots = new GameObject("Dots", root) { size = root.size };
        Prefabs.AddImage(dots, Sprite.FromTexture(Dots()));
    }

    /// <summary>The header of a menu scene: the back button in its slot and the screen title (an icon before it, if given).</summary>
    public static ImageButton Header(GameObject parent, string title, string? icon = null, Color? iconColour = null)
    {
        var back = BackButton(parent);
        Title(parent, title, icon, iconColour);
        return back;
    }

    /// <summary>The names the page kit gives its objects; a scene's manager finds them by these.</summary>
    public const string BACK_BTN = "BackBtn";
    public const string SCROLLBAR = "Scrollbar Vertical";

    public static ImageButton BackButton(GameObject parent)
    {
        var rect = new FrameRect(60, 40, 276, 136);
        var b = Prefabs.ImageButton(parent, BACK_BTN, rect, ButtonKind.Secondary, BACK_LABEL, Art.TEXT_BODY_LARGE);
        // label and arrow centred on the body above its lip, and sinking with it
        b.gameObject.GetChild(2).localPosition += new Vector3(22, Art.BUTTON_LIP / 2, 0);
        Icon(b.gameObject, "BackIcon", "back", 104, 88 - Art.BUTTON_LIP / 2, 38, Art.INK);
        b.gameObject.AddComponent<PressSink>();
        return b;
    }

    public static Text Title(GameObject parent, string title, string? icon = null, Color? iconColour = null)
    {
        var t = Prefabs.AddText(Prefabs.Node("Title", parent, FrameRect.FromCentre(540, 84, 520, 64)), title, 40, Art.INK2);
        if (icon != null) Icon(parent, "TitleIcon", icon, 540 - title.Length * 20 - 30, 82, 40, iconColour ?? Art.INK2);
        return t;
    }

    public static GameObject Icon(GameObject parent, string name, string icon, float cx, float cy, float size, Color colour)
    {
        var go = Prefabs.Node(name, parent, FrameRect.FromCentre(cx, cy, size, size));
        Prefabs.AddImage(go, Sprite.Icon(icon, colour));
        return go;
    }

    /// <summary>An icon on a soft disc of radius <paramref name="r"/>, as section titles and popups wear them.</summary>
    public static GameObject IconDisc(GameObject parent, string name, string icon, float cx, float cy, float r, Color disc, Color colour)
    {
        var go = Prefabs.Node(name, parent, FrameRect.FromCentre(cx, cy, 2 * r, 2 * r));
        Prefabs.AddImage(go, Sprite.Disc(disc));
        Icon(go, name + "Glyph", icon, cx, cy, r * 1.1f, colour);
        return go;
    }

    public static Scrollbar ScrollBar(GameObject parent, FrameRect rect, string name = SCROLLBAR)
    {
        var bar = Prefabs.Node(name, parent, rect);
        Prefabs.AddImage(bar, new Sprite { shape = SpriteShape.Pill, fill = Art.SCROLL_TRACK });
        var handle = Prefabs.Node(name + "Handle", bar, rect with { bottom = rect.top + 200 });
        Prefabs.AddImage(handle, new Sprite { shape = SpriteShape.Pill, fill = Art.INK3 });
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.handle = handle;
        return scrollbar;
    }

    /// <summary>A list's last 60 px fade into the paper.</summary>
    public static void BottomFade(GameObject parent, float left, float right, float bottom)
    {
        for (var i = 0; i < 6; i++)
        {
            var band = Prefabs.Node("Fade" + i, parent, new FrameRect(left, bottom - 60 + i * 10, right, bottom - 50 + i * 10));
            Prefabs.AddImage(band, Sprite.Panel(Art.PAPER.WithAlpha((i + 1) / 7f), 0));
        }
    }

    private static Texture2D Dots()
    {
        const int scale = 2;
        var tex = new Texture2D((int)Art.FRAME_WIDTH / scale, (int)Art.FRAME_HEIGHT / scale, "paper-dots");
        var r = Art.PAPER_DOT_RADIUS / scale;
        var step = Art.PAPER_DOT_SPACING / scale;
        byte cr = (byte)(Art.PAPER_DOT.r * 255), cg = (byte)(Art.PAPER_DOT.g * 255), cb = (byte)(Art.PAPER_DOT.b * 255);
        for (var cy = step / 2; cy < tex.height; cy += step)
            for (var cx = step / 2; cx < tex.width; cx += step)
                for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
                    for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
                    {
                        if (x < 0 || y < 0 || x >= tex.width || y >= tex.height) continue;
                        var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                        var i = (y * tex.width + x) * 4;
                        tex.pixels[i] = cr;
                        tex.pixels[i + 1] = cg;
                        tex.pixels[i + 2] = cb;
                        tex.pixels[i + 3] = (byte)(Math.Clamp(r + 0.5f - d, 0f, 1f) * 255);
                    }
        tex.MarkAllDirty();
        return tex;
    }
}
