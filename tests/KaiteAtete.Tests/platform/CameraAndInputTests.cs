using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class CameraAndInputTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1080, 1920, 1.0, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(1000, 960, 0.5, 230, 0)]   // wide window: bars left and right
    [InlineData(540, 1200, 0.5, 0, 120)]   // tall window: bars top and bottom
    public void The_reference_frame_is_letterboxed_with_the_smaller_ratio(int w, int h, float k, float ox, float oy)
    {
        var cam = Camera.main;
        cam.SetScreenSize(w, h);
        Assert.Equal(k, cam.scale, 4);
        Assert.Equal(new Vector2(ox, oy), cam.offset);
        // the frame's corners and centre map both ways
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(w / 2f, centre.X, 3);
        Assert.Equal(h / 2f, centre.Y, 3);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector3(-540, 960, 0)));
        Assert.Equal(new Vector3(-540, 960, 0), back);
    }

    [Fact]
    public void A_press_and_release_queued_in_one_frame_are_seen_on_two_frames()
    {
        var seen = new List<string>();
        SceneManager.Register("t-in", () => new GameObject("Probe").AddComponent(new Probe(seen)));
        host.LoadScene("t-in");
        Input.QueuePointerDown(new Vector2(10, 10));
        Input.QueuePointerMove(new Vector2(20, 20));
        Input.QueuePointerUp(new Vector2(20, 20));
        host.Step(3);
        Assert.Equal(new[] { "down(10,10)", "up(20,20)", "none" }, seen);
    }

    private sealed class Probe(List<string> seen) : Behaviour
    {
        protected internal override void Update()
        {
            var p = Input.mousePosition;
            seen.Add(Input.GetMouseButtonDown(0) ? $"down({p.X},{p.Y})" : Input.GetMouseButtonUp(0) ? $"up({p.X},{p.Y})" : Input.GetMouseButton(0) ? "held" : "none");
        }
    }

    [Fact]
    public void Ray_casts_return_the_topmost_collider_first_and_skip_inactive_and_masked_ones()
    {
        SceneManager.Register("t-ray", () =>
        {
            var back = new GameObject("Back") { size = new Vector2(400, 400) };
            back.AddComponent<BoxCollider2D>();
            var front = new GameObject("Front") { size = new Vector2(100, 100) };
            front.AddComponent<BoxCollider2D>();
            var off = new GameObject("Off") { size = new Vector2(100, 100) };
            off.AddComponent<BoxCollider2D>();
            off.SetActive(false);
            var view = new GameObject("View") { size = new Vector2(100, 100), localPosition = new Vector3(300, 0, 0) };
            view.AddComponent<KaiteAtete.Platform.UI.RectMask>();
            var row = new GameObject("Row", view) { size = new Vector2(100, 300) };
            row.AddComponent<BoxCollider2D>();
        });
        host.LoadScene("t-ray");
        Assert.Equal(new[] { "Front", "Back" }, Physics2D.RaycastAll(Vector2.Zero).Select(c => c.gameObject.name));
        Assert.Equal(new[] { "Row" }, Physics2D.RaycastAll(new Vector2(300, 40)).Select(c => c.gameObject.name));
        Assert.Empty(Physics2D.RaycastAll(new Vector2(300, 120)));
    }
}
