using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

/// <summary>A small scene run as the game's scenes are: a controller, a button and an alert on the headless host.</summary>
[Collection(EngineCollection.Name)]
public sealed class AlertSceneTests : IDisposable
{
    private sealed class Controller : Behaviour
    {
        private readonly TouchManager tm = new();
        private Alert alert = null!;
        private ImageButton button = null!;
        public int closed;
        public int pressed;

        protected internal override void Awake()
        {
            alert = GameObject.Find("Alert").GetComponent<Alert>();
            button = GameObject.Find("OekakiBtn").GetComponent<ImageButton>();
        }

        protected internal override void Update()
        {
            // while the popup is shown the scene leaves the touches to it
            if (alert.gameObject.activeSelf)
                return;
            tm.Sample();
            if (button.PlayBtn(tm))
            {
                pressed++;
                alert.SetText(Error.NETWORK_UNCONNECT);
                alert.SetCallback(() => closed++);
                alert.Show();
            }
        }
    }

    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Tapping_through_a_button_and_its_alert_runs_the_callback_and_the_hide_animation_ends_the_popup()
    {
        SceneManager.Register("core-alert-scene", () =>
        {
            Prefabs.SoundManager();
            var canvas = new GameObject("Canvas");
            Prefabs.ImageButton(canvas, "OekakiBtn", new FrameRect(170, 900, 910, 1068), ButtonKind.Primary, "あそぶ", 72);
            new GameObject("Controller").AddComponent<Controller>();
            Prefabs.Alert(null);
        });
        SettingsStore.SetInt(Defain.SOUND, 1);
        host.LoadScene("core-alert-scene");
        host.Step();
        var controller = host.Get<Controller>("Controller");
        Assert.False(host.IsShown("Alert"));

        host.Tap("OekakiBtn");
        Assert.Equal(1, controller.pressed);
        host.Step();
        Assert.True(host.IsShown("Alert"));
        Assert.Equal(Error.NETWORK_UNCONNECT, host.TextOf("AlertMessage"));

        // the alert covers the button, and the scene ignores touches while it is shown
        host.Tap("OekakiBtn");
        Assert.Equal(1, controller.pressed);

        host.Tap("AlertCloseBtn");
        Assert.Equal(1, controller.closed);
        host.WaitFor(() => !host.IsShown("Alert"), "the alert's hide animation", 1f);
        Assert.Equal(1, controller.closed);
        Assert.Equal([("SE", "se0"), ("SE", "se0")], host.Audio.OneShots);

        host.Tap("OekakiBtn");
        Assert.Equal(2, controller.pressed);
    }
}
