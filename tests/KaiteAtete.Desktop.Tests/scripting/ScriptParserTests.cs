using KaiteAtete.Desktop.Scripting;

namespace KaiteAtete.Desktop.Tests.Scripting;

public sealed class ScriptParserTests
{
    [Fact]
    public void Commands_keep_their_line_numbers_and_comments_and_blanks_are_skipped()
    {
        var s = ScriptParser.Parse(["# a comment", "", "wait-scene 99_Canvas", "  drag 100 600 900 1200 20", "type ねこ と いぬ", "key enter", "quit"]);
        Assert.Equal([3, 4, 5, 6, 7], s.Select(c => c.Line));
        Assert.Equal(["wait-scene", "drag", "type", "key", "quit"], s.Select(c => c.Verb));
        Assert.Equal("ねこ と いぬ", s[2].Rest);
        Assert.Equal(20f, s[1].Number(4));
    }

    [Theory]
    [InlineData("jump 3", "line 1: unknown command 'jump'")]
    [InlineData("drag 1 2 3", "line 1: drag X1 Y1 X2 Y2 [FRAMES]")]
    [InlineData("drag 1 2 x 4", "line 1: 'x' is not a number")]
    [InlineData("wait", "line 1: wait SECONDS")]
    [InlineData("wait soon", "line 1: 'soon' is not a number")]
    [InlineData("key Hyper", "line 1: unknown key 'Hyper'")]
    [InlineData("key None", "line 1: unknown key 'None'")]
    [InlineData("tap", "line 1: tap NAME")]
    [InlineData("type", "line 1: type TEXT")]
    [InlineData("screenshot", "line 1: screenshot PATH")]
    [InlineData("quit now", "line 1: quit")]
    [InlineData("dump", "line 1: dump PATH")]
    [InlineData("frames", "line 1: frames PATH")]
    [InlineData("follow", "line 1: follow PATH [SECONDS]")]
    [InlineData("follow next.script soon", "line 1: 'soon' is not a number")]
    [InlineData("wait-hidden", "line 1: wait-hidden NAME [SECONDS]")]
    public void Mistakes_are_reported_with_their_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptParser.Parse([line]));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Design_coordinates_have_their_origin_at_the_top_left_and_y_down()
    {
        Assert.Equal(new Vector2(-540, 960), ScriptRunner.DesignToWorld(0, 0));
        Assert.Equal(Vector2.Zero, ScriptRunner.DesignToWorld(540, 960));
        Assert.Equal(new Vector2(540, -960), ScriptRunner.DesignToWorld(1080, 1920));
    }
}
