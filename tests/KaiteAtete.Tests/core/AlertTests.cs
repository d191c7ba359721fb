using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class AlertTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly Alert alert;
    private readonly Alert_YN question;

    public AlertTests()
    {
        SceneManager.Register("core-alerts", () =>
        {
            Prefabs.Alert(null);
            Prefabs.Alert_YN(null);
        });
        host.LoadScene("core-alerts");
        host.Step();
        alert = host.Get<Alert>("Alert");
        question = host.Get<Alert_YN>("Alert_YN");
    }

    public void Dispose() => host.Dispose();

    private bool HideEnds(string name) => host.StepUntil(() => !host.Find(name).activeSelf, 1f);

    [Fact]
    public void Alerts_placed_visible_start_hidden()
    {
        Assert.False(host.IsShown("Alert"));
        Assert.False(host.IsShown("Alert_YN"));
    }

    [Fact]
    public void Closing_an_alert_runs_its_callback_and_the_hide_animation_then_hides_it()
    {
        var runs = 0;
        alert.SetText(Error.NETWORK_ERROR);
        alert.SetCallback(() => runs++);
        alert.Show();
        host.Step();
        Assert.Equal(Error.NETWORK_ERROR, host.TextOf("AlertMessage"));
        host.Tap("AlertCloseBtn");
        Assert.Equal(1, runs);
        Assert.True(host.IsShown("Alert"));                 // still there while it animates out
        Assert.True(host.Get<Animator>("Alert").GetBool(Motion.ON_HIDE));
        Assert.True(HideEnds("Alert"));
        Assert.False(host.Get<Animator>("Alert").GetBool(Motion.ON_HIDE));
    }

    [Fact]
    public void Tapping_close_again_during_the_hide_animation_runs_the_callback_again()
    {
        var runs = 0;
        alert.callback = () => runs++;
        alert.Show();
        host.Step();
        host.PointerDown(Centre("AlertCloseBtn"));
        host.PointerUp(Centre("AlertCloseBtn"));
        host.PointerDown(Centre("AlertCloseBtn"));
        host.PointerUp(Centre("AlertCloseBtn"));
        Assert.Equal(2, runs);
        Assert.True(HideEnds("Alert"));
    }

    [Fact]
    public void An_alert_shown_again_keeps_its_callback_and_shows_afresh()
    {
        var runs = 0;
        alert.callback = () => runs++;
        alert.Show();
        host.Step();
        host.Tap("AlertCloseBtn");
        Assert.True(HideEnds("Alert"));
        alert.Show();
        host.Step();
        Assert.Equal("show", host.Get<Animator>("Alert").currentState);
        host.Tap("AlertCloseBtn");
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_new_alert_callback_does_nothing()
    {
        Assert.Same(Callbacks.Nothing, alert.callback);
        alert.Show();
        host.Step();
        host.Tap("AlertCloseBtn");
        Assert.True(HideEnds("Alert"));
    }

    [Fact]
    public void Ok_on_a_question_runs_the_callback_and_leaves_the_box_open_each_time()
    {
        var runs = 0;
        question.SetCallback(() => runs++);
        question.Show();
        host.Step();
        host.Tap("Alert_YNOkBtn");
        host.Tap("Alert_YNOkBtn");
        host.StepSeconds(1);
        Assert.Equal(2, runs);
        Assert.True(host.IsShown("Alert_YN"));
    }

    [Fact]
    public void Ok_whose_callback_closes_the_box_hides_it()
    {
        var runs = 0;
        question.callback = () => { runs++; question.OnCloseBtn(); };
        question.Show();
        host.Step();
        host.Tap("Alert_YNOkBtn");
        Assert.Equal(1, runs);
        Assert.True(HideEnds("Alert_YN"));
    }

    [Fact]
    public void Close_on_a_question_hides_it_without_the_callback()
    {
        var runs = 0;
        question.callback = () => runs++;
        question.Show();
        host.Step();
        host.Tap("Alert_YNCloseBtn");
        Assert.True(HideEnds("Alert_YN"));
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Box_parts_sit_at_the_child_indices_the_owners_rely_on()
    {
        Assert.Equal("AlertMessage", alert.gameObject.GetChild(0).name);
        Assert.NotNull(alert.gameObject.GetChild(1).GetComponentOrNull<ImageButton>());
        Assert.NotNull(question.gameObject.GetChild(1).GetComponentOrNull<ImageButtonInText>());
        Assert.NotNull(question.gameObject.GetChild(2).GetComponentOrNull<ImageButton>());
        Assert.Equal(Alert.CLOSE_LABEL, host.TextOf("AlertCloseBtn"));
    }

    private Vector2 Centre(string name)
    {
        var p = host.Find(name).position;
        return new Vector2(p.X, p.Y);
    }
}
