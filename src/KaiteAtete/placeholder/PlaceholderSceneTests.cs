using System.Reflection;
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Net;
using KaiteAtete.Placeholder;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Placeholder;

/// <summary>A game started the way every host starts it: scenes without a layout yet, and the kept-alive managers.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlaceholderSceneTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public PlaceholderSceneTests() => host.StartGame();

    private string? lent;
    private Action? lentLayout;

    public void Dispose()
    {
        if (lent != null) SceneManager.Register(lent, lentLayout!);
        host.Dispose();
    }

    /// <summary>A scene that opens the placeholder: one still without a layout, or else one lent for the test.</summary>
    private string SceneShowingThePlaceholder()
    {
        var waiting = KaiteAtete.Scenes.All.LastOrDefault(KaiteAtete.Scenes.IsPlaceholder);
        if (waiting != null) return waiting;
        var name = Defain.BLOCK_USER_LIST;
        lent = name;
        lentLayout = SceneManager.LayoutOf(name);
        SceneManager.Register(name, () => PlaceholderScene.Build(name));
        return name;
    }

    [Fact]
    public void Every_scene_name_of_Defain_is_a_game_scene_and_opens()
    {
        var declared = typeof(Defain).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(v => v.Length > 3 && char.IsAsciiDigit(v[0]) && char.IsAsciiDigit(v[1]) && v[2] == '_');
        Assert.Equal(declared.Order(StringComparer.Ordinal), KaiteAtete.Scenes.All.Order(StringComparer.Ordinal));
        foreach (var name in KaiteAtete.Scenes.All)
        {
            host.LoadScene(name);
            host.Step(2);
            Assert.Equal(name, host.SceneName);
            if (KaiteAtete.Scenes.IsPlaceholder(name)) Assert.Equal(name, host.TextOf(PlaceholderScene.SCENE_LABEL));
        }
    }

    [Fact]
    public void A_placeholder_says_it_is_coming_and_its_button_leads_to_the_title()
    {
        var name = SceneShowingThePlaceholder();
        host.LoadScene(name);
        host.Step(2);
        Assert.Equal(PlaceholderScene.NOTE_TEXT, host.TextOf(PlaceholderScene.NOTE));
        host.Tap(PlaceholderScene.BACK);
        host.WaitForScene(Defain.TITLE_SCENE, 2);
    }

    [Fact]
    public void A_real_layout_registered_later_replaces_the_placeholder_and_is_not_overwritten()
    {
        var name = SceneShowingThePlaceholder();
        var placeholder = SceneManager.LayoutOf(name)!;
        SceneManager.Register(name, () => new GameObject("RealLayout"));
        KaiteAtete.Scenes.FillPlaceholders();
        Assert.True(KaiteAtete.Scenes.Has(name));
        host.LoadScene(name);
        Assert.NotNull(GameObject.TryFind("RealLayout"));
        // layouts are kept for the whole process: put the placeholder back for the other tests
        SceneManager.Register(name, placeholder);
        Assert.Same(placeholder, SceneManager.LayoutOf(name));
    }

    [Fact]
    public void The_kept_managers_exist_once_from_the_start_and_survive_scene_loads_and_scenes_that_place_them_again()
    {
        var sound = SoundManager.singleton;
        var rooms = RoomServiceManager.singleton;
        var backend = BackendController.singleton;
        var capture = CaptureFromCamera.singleton;
        Assert.All(new Behaviour?[] { sound, rooms, backend, capture }, m => Assert.NotNull(m));
        Assert.Same(backend, GameObject.Find(KeptManagers.BACKEND_SETTINGS).GetComponent<BackendController>());

        SceneManager.Register("t-places-managers", () =>
        {
            Prefabs.SoundManager();
            new GameObject(KeptManagers.ROOM_SERVICE).AddComponent<RoomServiceManager>();
            new GameObject(KeptManagers.BACKEND_SETTINGS).AddComponent<BackendController>();
            new GameObject(KeptManagers.CAPTURE).AddComponent<CaptureFromCamera>();
            new GameObject("Probe");
        });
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
