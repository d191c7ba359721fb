using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Placeholder;

/// <summary>
/// The stand-in layout of a game scene that is not built yet: its name, a "coming soon" line and a way back
/// to the title. <see cref="Scenes"/> registers it under every scene name that has no layout of its own.
/// </summary>
public static class PlaceholderScene
{
    public const string CONTROLLER = "PlaceholderController";
    public const string BACK = "BackBtn";
    public const string NOTE = "PlaceholderNote";
    public const string SCENE_LABEL = "PlaceholderScene";

    public const string NOTE_TEXT = "じゅんびちゅう";
    public const string BACK_LABEL = "タイトルへ";

    public static void Build(string sceneName)
    {
        var screen = Prefabs.Node("Screen", null, FrameRect.Whole);
        Prefabs.AddImage(screen, Sprite.Panel(Art.PAPER, 0));
        KeptManagers.Place();
        Prefabs.AddText(Prefabs.Node(SCENE_LABEL, screen, new FrameRect(60, 640, 1020, 720)), sceneName, Art.TEXT_CAPTION, Art.INK3);
        Prefabs.AddText(Prefabs.Node(NOTE, screen, new FrameRect(60, 740, 1020, 900)), NOTE_TEXT, Art.TEXT_TITLE, Art.INK);
        Prefabs.ImageButton(screen, BACK, new FrameRect(240, 1000, 840, 1136), ButtonKind.Secondary, BACK_LABEL);
        new GameObject(CONTROLLER).AddComponent<PlaceholderController>();
    }
}
