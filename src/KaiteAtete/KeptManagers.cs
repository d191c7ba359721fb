using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;

namespace KaiteAtete;

/// <summary>
/// The four objects that live for the whole run: the sound manager, the room service manager, the backend
/// controller (on the object "BackendSettings") and the canvas capture object. Hosts place them once at start
/// (<see cref="GameStartup.Run"/>); a scene layout may place them too, for a run that starts there. Each manager's
/// first copy becomes its <c>singleton</c> and keeps itself alive; a later copy destroys itself as it wakes,
/// so placing them again is harmless. Code finds them through the singletons (the backend also through
/// <c>GameObject.Find("BackendSettings")</c>).
/// </summary>
public static class KeptManagers
{
    public const string ROOM_SERVICE = "RoomServiceManager";
    public const string BACKEND_SETTINGS = "BackendSettings";
    public const string CAPTURE = "CaptureFromCamera";

    /// <summary>Places each manager whose singleton is not alive yet; <paramref name="backendUrl"/> overrides the backend's address.</summary>
    public static void Place(string? backendUrl = null)
    {
        if (SoundManager.singleton is not { gameObject.destroyed: false })
            Prefabs.SoundManager();
        if (RoomServiceManager.singleton is not { gameObject.destroyed: false })
            new GameObject(ROOM_SERVICE).AddComponent<RoomServiceManager>();
        if (BackendController.singleton is not { gameObject.destroyed: false })
        {
            var go = new GameObject(BACKEND_SETTINGS);
            if (backendUrl != null) go.AddComponent(new CloudSettings { serverUrl = backendUrl });
            go.AddComponent<BackendController>();
        }
        if (CaptureFromCamera.singleton is not { gameObject.destroyed: false })
            new GameObject(CAPTURE).AddComponent<CaptureFromCamera>();
    }
}
