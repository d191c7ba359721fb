namespace KaiteAtete.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Options_read_every_switch()
    {
        var o = DesktopOptions.Parse(["--profile", "p2", "--server", "http://127.0.0.1:7351/", "--also-server", "http://10.0.0.2:7350",
            "--also-server", "https://10.0.0.3:7350/", "--scene", "98_Gallery",
            "--screenshot", "a.png", "--exit-after", "1.5", "--script", "s.txt", "--size", "720x1280", "--verbose"]);
        Assert.Equal("p2", o.Profile);
        Assert.Equal("http://127.0.0.1:7351", o.Server);
        Assert.Equal(["http://10.0.0.2:7350", "https://10.0.0.3:7350"], o.AlsoServers);
        Assert.Equal("98_Gallery", o.Scene);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(1.5f, o.ExitAfter);
        Assert.Equal("s.txt", o.Script);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Verbose);
        Assert.False(DesktopOptions.Parse([]).Verbose);
    }

    [Fact]
    public void Without_switches_the_window_is_540_by_960_on_the_default_profile()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(Path.Combine("root", "profiles", "default"), o.DataPath("root"));
    }

    [Fact]
    public void Each_profile_has_its_own_data_folder()
    {
        var a = DesktopOptions.Parse(["--profile", "alice"]).DataPath("root");
        var b = DesktopOptions.Parse(["--profile", "bob"]).DataPath("root");
        Assert.NotEqual(a, b);
        Assert.Equal(Path.Combine("root", "profiles", "alice"), a);
    }

    [Theory]
    [InlineData("--profile", "../other")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", "")]
    [InlineData("--server", "ftp://127.0.0.1")]
    [InlineData("--server", "not a url")]
    [InlineData("--also-server", "ws://127.0.0.1")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--colour", "red")]
    public void Bad_switches_are_refused_with_their_name(string name, string value)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse([name, value]));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void A_switch_without_its_value_is_refused()
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--scene"]));
        Assert.Contains("--scene needs a value", e.Message);
    }
}
