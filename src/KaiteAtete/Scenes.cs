using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete;

/// <summary>
/// Every scene layout of the game, registered by name. Hosts call <see cref="RegisterAll"/> once at start
/// (<see cref="GameStartup.Run"/> does it).
/// </summary>
public static class Scenes
{
    private static bool registered;

    /// <summary>The scene names the game moves between, in menu order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Defain.TITLE_SCENE, Defain.SELECT_MODE_SCENE, Defain.JOIN_ROOM_SCENE, Defain.GMAE_SCENE, Defain.PLAYER_INFO_SCENE,
        Defain.RESULT_SCENE, Defain.RANKING_SCENE, Defain.ASOBIKATA_SCENE, Defain.SETTING_SCENE, Defain.CREATE_ROOM,
        Defain.ROOM_LIST, Defain.BLOCK_USER_LIST,
    ];

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        // one line per scene layout; keep them in scene-name order
        SceneManager.Register(Title.TitleScene.NAME, Title.TitleScene.Build);
        SceneManager.Register(Lobby.SelectModeScene.NAME, Lobby.SelectModeScene.Build);
        SceneManager.Register(Lobby.JoinRoomScene.NAME, Lobby.JoinRoomScene.Build);
        SceneManager.Register(Game.GameScene.NAME, Game.GameScene.Build);
        SceneManager.Register(Results.PlayerInfoScene.NAME, Results.PlayerInfoScene.Build);
        SceneManager.Register(Results.ResultScene.NAME, Results.ResultScene.Build);
        SceneManager.Register(Results.RankingScene.NAME, Results.RankingScene.Build);
        SceneManager.Register(Settings.AsobikataScene.NAME, Settings.AsobikataScene.Build);
        SceneManager.Register(Settings.SettingScene.NAME, Settings.SettingScene.Build);
        SceneManager.Register(Lobby.CreateRoomScene.NAME, Lobby.CreateRoomScene.Build);
        SceneManager.Register(Lobby.RoomListScene.NAME, Lobby.RoomListScene.Build);
        SceneManager.Register(Results.BlockUsersScene.NAME, Results.BlockUsersScene.Build);
        SceneManager.Register(Preview.ResultSample.BLOCK_LIST_NAME, Preview.ResultSample.BuildBlockList);
        SceneManager.Register(Preview.ResultSample.NAME, Preview.ResultSample.Build);
        SceneManager.Register(Preview.GameDemoScene.NAME, Preview.GameDemoScene.Build);
        SceneManager.Register(Preview.GalleryScene.NAME, Preview.GalleryScene.Build);
        SceneManager.Register(Preview.CanvasScene.NAME, Preview.CanvasScene.Build);
    }

    /// <summary>The scene a normal start opens.</summary>
    public const string First = Defain.TITLE_SCENE;
}
