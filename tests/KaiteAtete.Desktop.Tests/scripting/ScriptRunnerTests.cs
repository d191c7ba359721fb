using KaiteAtete.Desktop.Scripting;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Desktop.Tests.Scripting;

[Collection(EngineCollection.Name)]
public sealed class ScriptRunnerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new(new HeadlessOptions { InMemorySettings = true });
        public InputField Field = null!;
        public readonly List<string> Ended = new();
        public readonly List<Vector2> Presses = new();

        public Scene()
        {
            SceneManager.Register("script-test", () =>
            {
                var go = new GameObject("Field") { size = new Vector2(600, 100), localPosition = new Vector3(0, 200, 0) };
                go.AddComponent<BoxCollider2D>();
                var text = go.AddComponent<Text>();
                Field = go.AddComponent<InputField>();
                Field.textComponent = text;
                Field.kanaInput = true;
                Field.onEndEdit = Ended.Add;
                new GameObject("Hidden").SetActive(false);
                new GameObject("Probe").AddComponent<PressProbe>().presses = Presses;
            });
            Host.LoadScene("script-test");
        }

        public string? Play(params string[] lines)
        {
            var shots = new List<string>();
            var runner = new ScriptRunner(ScriptParser.Parse(lines), shots.Add);
            for (var i = 0; i < 2000 && !runner.Done; i++)
            {
                runner.BeforeFrame(HeadlessHost.FrameSeconds);
                Host.Step();
            }
            return runner.Failure;
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class PressProbe : Behaviour
    {
        public List<Vector2> presses = null!;

        protected internal override void Update()
        {
            if (!Input.GetMouseButtonDown(0) && !Input.GetMouseButton(0)) return;
            var w = Camera.main.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
            presses.Add(new Vector2(w.X, w.Y));
        }
    }

    [Fact]
    public void Typed_text_goes_through_the_input_layer_romaji_becoming_kana_and_Enter_ends_editing()
    {
        using var s = new Scene();
        Assert.Null(s.Play("tap Field", "type ねこ", "type inu", "key Enter"));
        Assert.Equal("ねこいぬ", s.Field.text);
        Assert.Equal(["ねこいぬ"], s.Ended);
    }

    [Fact]
    public void Backspace_and_paste_keys_edit_the_focused_field()
    {
        using var s = new Scene();
        Input.ReadClipboard = () => "たぬき";
        Assert.Null(s.Play("tap Field", "type ねこ", "key Backspace", "key Paste"));
        Assert.Equal("ねたぬき", s.Field.text);
    }

    [Fact]
    public void A_drag_presses_at_its_start_moves_through_and_releases_at_its_end_in_design_coordinates()
    {
        using var s = new Scene();
        Assert.Null(s.Play("drag 140 960 940 960 8"));
        Assert.Equal(new Vector2(-400, 0), s.Presses[0]);
        Assert.Equal(new Vector2(400, 0), s.Presses[^1]);
        Assert.True(s.Presses.Count >= 8);
    }

    [Theory]
    [InlineData("tap Missing", "no such object")]
    [InlineData("tap Hidden", "not active")]
    [InlineData("wait-scene 01_Title 0.2", "is shown, not '01_Title'")]
    [InlineData("wait-hidden Field 0.2", "still shown")]
    [InlineData("follow /nonexistent/next.script 0.2", "no script at")]
    public void Steps_that_cannot_be_done_fail_naming_their_line(string line, string why)
    {
        using var s = new Scene();
        var failure = s.Play("wait 0.05", line);
        Assert.NotNull(failure);
        Assert.StartsWith("script line 2", failure);
        Assert.Contains(why, failure);
    }

    [Fact]
    public void A_followed_script_runs_next_and_a_dump_shows_the_scene_and_the_active_objects_with_their_texts()
    {
        using var s = new Scene();
        var dir = Directory.CreateTempSubdirectory("kaite-script-").FullName;
        try
        {
            var next = Path.Combine(dir, "next.script");
            var dump = Path.Combine(dir, "dump.txt");
            File.WriteAllLines(next, ["tap Field", "type ねこ", "dump " + dump]);
            Assert.Null(s.Play("wait-hidden Hidden", "follow " + next, "key Enter"));
            var lines = File.ReadAllLines(dump);
            Assert.Equal("scene script-test", lines[0]);
            Assert.Contains("Field\tねこ", lines);
            Assert.Contains("Probe", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("Hidden", StringComparison.Ordinal));
            // the line after "follow" ran after the followed script
            Assert.Equal(["ねこ"], s.Ended);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        using var s = new Scene();
        Assert.Null(s.Play("quit"));
        Assert.True(Application.quitRequested);
    }
}
