using KaiteAtete.Platform;

namespace KaiteAtete;

/// <summary>Every scene layout of the game, registered by name. Hosts call <see cref="RegisterAll"/> once at start.</summary>
public static class Scenes
{
    private static bool registered;

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        // one line per scene layout; keep them in scene-name order
        SceneManager.Register(Game.GameScene.NAME, Game.GameScene.Build);
        SceneManager.Register(Results.ResultScene.NAME, Results.ResultScene.Build);
        SceneManager.Register(Results.ResultSample.NAME, Results.ResultSample.Build);
        SceneManager.Register(Preview.GalleryScene.NAME, Preview.GalleryScene.Build);
        SceneManager.Register(Preview.CanvasScene.NAME, Preview.CanvasScene.Build);
    }

    /// <summary>The scene a normal start opens.</summary>
    public const string First = "01_Title";

    /// <summary>True when the layout exists (early builds open a preview scene instead of the title).</summary>
    public static bool Has(string name) => SceneManager.IsRegistered(name);
}
