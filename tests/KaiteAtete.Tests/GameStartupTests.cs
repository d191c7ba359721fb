/*
 * Starts the whole game in a headless host and checks its scene list and its long-lived managers.
 * xUnit builds the class anew for each test, so the constructor and Dispose give each one its own
 * started host. The scenes and singletons are reached through static members, which is why the
 * class belongs to the engine collection.
 */
using System.Reflection;
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests;

/// <summary>A game started the way every host starts it: every scene of <see cref="Defain"/> registered, and the kept-alive managers.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameStartupTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public GameStartupTests() => host.StartGame();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_scene_name_of_Defain_is_a_game_scene_and_opens()
    {
        // Picks the string constants shaped like scene names, two digits, an underscore and at
        // least one more character: "01_a" counts, "01_" does not.
        var declared = typeof(Defain).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(v => v.Length > 3 && char.IsAsciiDigit(v[0]) && char.IsAsciiDigit(v[1]) && v[2] == '_');
        // Both sides are sorted, so only a missing, extra or repeated name fails, not a different
        // order.
        Assert.Equal(declared.Order(StringComparer.Ordinal), KaiteAtete.Scenes.All.Order(StringComparer.Ordinal));
        foreach (var name in KaiteAtete.Scenes.All)
        {
            host.LoadScene(name);
            host.Step(2);
            // Checked after two steps, so a scene that fails to open or at once moves on to
            // another is caught.
            Assert.Equal(name, host.SceneName);
        }
    }

    [Fact]
    public void The_kept_managers_exist_once_from_the_start_and_survive_scene_loads_and_scenes_that_place_them_again()
    {
        var sound = SoundManager.singleton;
        var rooms = RoomServiceManager.singleton;
        var backend = BackendController.singleton;
        var capture = CaptureFromCamera.singleton;
        // Must come before the Same checks below, which would pass if both sides were null.
        Assert.All(new Behaviour?[] { sound, rooms, backend, capture }, m => Assert.NotNull(m));
        Assert.Same(backend, GameObject.Find(KeptManagers.BACKEND_SETTINGS).GetComponent<BackendController>());

        // This scene builds a second copy of each manager under the kept names, so the kept ones
        // must win over newcomers.
        SceneManager.Register("t-places-managers", () =>
        {
            Prefabs.SoundManager();
            new GameObject(KeptManagers.ROOM_SERVICE).AddComponent<RoomServiceManager>();
            new GameObject(KeptManagers.BACKEND_SETTINGS).AddComponent<BackendController>();
            new GameObject(KeptManagers.CAPTURE).AddComponent<CaptureFromCamera>();
            new GameObject("Probe");
        });
        // The placing scene loads twice with the title between, so the copies are also met after a
        // return from another scene.
        foreach (var scene in new[] { "t-places-managers", Defain.TITLE_SCENE, "t-places-managers" })
        {
            host.LoadScene(scene);
            host.Step(2);
            Assert.Same(sound, SoundManager.singleton);
            Assert.Same(rooms, RoomServiceManager.singleton);
            Assert.Same(backend, BackendController.singleton);
            Assert.Same(capture, CaptureFromCamera.singleton);
            // the scene's own copies are gone, so a lookup by name finds the kept one
            Assert.Same(backend, GameObject.Find(KeptManagers.BACKEND_SETTINGS).GetComponent<BackendController>());
            Assert.Single(SceneManager.PersistentScene.roots, r => r.name == KeptManagers.ROOM_SERVICE);
        }
    }
}
