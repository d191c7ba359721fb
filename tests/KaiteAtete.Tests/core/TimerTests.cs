using KaiteAtete.Core;
using KaiteAtete.Platform;

using Timer = KaiteAtete.Core.Timer;

namespace KaiteAtete.Tests.Core;

public sealed class TimerFormatTests
{
    [Theory]
    [InlineData(90f, "90")]
    [InlineData(5f, "05")]
    [InlineData(0f, "00")]
    [InlineData(29.5f, "30")]     // halves away from zero
    [InlineData(29.49f, "29")]
    [InlineData(0.5f, "01")]
    [InlineData(0.49f, "00")]     // the last half second reads 00
    [InlineData(100f, "100")]
    public void Display_is_the_seconds_rounded_in_two_digits(float seconds, string shown) =>
        Assert.Equal(shown, Timer.Format(seconds));
}

[Collection(EngineCollection.Name)]
public sealed class TimerTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly Timer timer;

    public TimerTests()
    {
        SceneManager.Register("core-timer", () => Prefabs.Timer(null, "Timer", 924, 128));
        host.LoadScene("core-timer");
        timer = host.Get<Timer>("Timer");
    }

    public void Dispose() => host.Dispose();

    private string Shown => host.TextOf("TimerText");

    [Fact]
    public void A_new_timer_shows_the_turn_length_and_does_not_run()
    {
        Assert.Equal("90", Shown);
        host.StepSeconds(2);
        Assert.Equal(90f, timer.timerSecond);
        Assert.False(timer.onTimer);
    }

    [Fact]
    public void A_timer_of_30_reads_30_until_more_than_half_a_second_has_passed()
    {
        timer.InitTimer(30);
        timer.StartTimer();
        timer.Tick(0.5f);
        Assert.Equal("30", Shown);
        timer.Tick(0.001f);
        Assert.Equal("29", Shown);
    }

    [Fact]
    public void Running_frames_count_the_seconds_down()
    {
        timer.InitTimer(10);
        timer.StartTimer();
        host.StepSeconds(3);
        Assert.Equal("07", Shown);
        timer.StopTimer();
        host.StepSeconds(3);
        Assert.Equal("07", Shown);
    }

    [Fact]
    public void A_long_frame_past_zero_holds_exactly_zero_and_keeps_running()
    {
        timer.InitTimer(1);
        timer.StartTimer();
        timer.Tick(5f);
        Assert.Equal(0f, timer.timerSecond);
        Assert.True(timer.toZero);
        Assert.True(timer.onTimer);
        Assert.Equal("00", Shown);
        host.Step(3);
        Assert.Equal(0f, timer.timerSecond);
        Assert.Equal("00", Shown);
    }

    [Fact]
    public void Init_sets_a_new_time_and_clears_to_zero_without_stopping()
    {
        timer.InitTimer(1);
        timer.StartTimer();
        host.StepSeconds(1.5f);
        Assert.True(timer.toZero);
        timer.InitTimer(30);
        Assert.False(timer.toZero);
        Assert.True(timer.onTimer);
        Assert.Equal("30", Shown);
    }
}
