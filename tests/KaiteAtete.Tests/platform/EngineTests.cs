using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class EngineTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = new();
        public string tag = "";

        protected internal override void Awake() => Events.Add(tag + ".Awake");
        protected internal override void Start() => Events.Add(tag + ".Start");
        protected internal override void Update() => Events.Add(tag + ".Update@" + Time.frameCount);
        protected internal override void OnDestroy() => Events.Add(tag + ".OnDestroy");

        public void AnimationEnd() => Events.Add(tag + ".AnimationEnd@" + Time.frameCount);

        public IEnumerator Routine()
        {
            Events.Add(tag + ".co0@" + Time.frameCount);
            yield return null;
            Events.Add(tag + ".co1@" + Time.frameCount);
            yield return new WaitForEndOfFrame();
            Events.Add(tag + ".eof@" + Time.frameCount);
            yield return new WaitForSeconds(0.05f);
            Events.Add(tag + ".secs@" + Time.frameCount);
        }
    }

    private static Recorder Add(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = new Recorder { tag = name };
        go.AddComponent(r);
        return r;
    }

    [Fact]
    public void A_frame_runs_start_and_update_in_hierarchy_order_then_routines_then_animators_then_end_of_frame_then_load()
    {
        Recorder.Events.Clear();
        SceneManager.Register("t-order", () =>
        {
            var a = Add("A");
            Add("A1", a.gameObject);
            var b = Add("B");
            var anim = b.gameObject.AddComponent<Animator>();
            anim.controller = new AnimatorController("p", new AnimState("p", new AnimClip("p", 2 * HeadlessHost.FrameSeconds - 0.001f) { endEvent = "AnimationEnd" }));
        });
        SceneManager.Register("t-next", () => Add("N"));
        host.LoadScene("t-order");
        Assert.Equal(new[] { "A.Awake", "A1.Awake", "B.Awake" }, Recorder.Events);

        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "A.Start", "A1.Start", "B.Start", "A.Update@1", "A1.Update@1", "B.Update@1" }, Recorder.Events);

        Recorder.Events.Clear();
        var rec = GameObject.Find("A").GetComponent<Recorder>();
        rec.StartCoroutine(rec.Routine());
        Assert.Equal(new[] { "A.co0@1" }, Recorder.Events);
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "A.Update@2", "A1.Update@2", "B.Update@2", "A.co1@2", "B.AnimationEnd@2", "A.eof@2" }, Recorder.Events);

        Recorder.Events.Clear();
        SceneManager.LoadScene("t-next");
        host.Step();
        Assert.Equal("t-next", host.SceneName);
        Assert.Contains("A.OnDestroy", Recorder.Events);
        Assert.Equal("N.Awake", Recorder.Events[^1]);
        Assert.Null(GameObject.TryFind("A"));
    }

    [Fact]
    public void Routines_wait_for_seconds_conditions_nested_routines_and_die_with_their_object()
    {
        SceneManager.Register("t-co", () => Add("R"));
        host.LoadScene("t-co");
        var r = GameObject.Find("R").GetComponent<Recorder>();
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitForSeconds(0.5f); log.Add("inner@" + Time.frameCount); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag@" + Time.frameCount);
            yield return Inner();
            log.Add("after@" + Time.frameCount);
            yield return new WaitWhile(() => true);
            log.Add("never");
        }
        r.StartCoroutine(Outer());
        host.Step(3);
        Assert.Empty(log);
        flag = true;
        host.Step();
        Assert.Equal("flag@4", log.Single());
        host.Step(29);
        Assert.Single(log);
        host.Step(2);
        Assert.Equal(new[] { "flag@4", "inner@34", "after@34" }, log);
        GameObject.Destroy(r.gameObject);
        host.Step(5);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void Missing_scenes_objects_children_and_components_fail_loudly_with_names()
    {
        SceneManager.Register("t-miss", () => new GameObject("Only"));
        host.LoadScene("t-miss");
        var e1 = Assert.Throws<MissingObjectException>(() => SceneManager.LoadScene("99_Nowhere"));
        Assert.Contains("99_Nowhere", e1.Message);
        var e2 = Assert.Throws<MissingObjectException>(() => GameObject.Find("Ghost"));
        Assert.Contains("Ghost", e2.Message);
        Assert.Contains("t-miss", e2.Message);
        var e3 = Assert.Throws<MissingObjectException>(() => GameObject.Find("Only").GetChild(0));
        Assert.Contains("Only", e3.Message);
        var e4 = Assert.Throws<MissingObjectException>(() => GameObject.Find("Only").GetComponent<Animator>());
        Assert.Contains("Animator", e4.Message);
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? part;
        public Holder? other;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_internal_references_at_the_copy()
    {
        SceneManager.Register("t-inst", () =>
        {
            var tpl = new GameObject("Tpl");
            var child = new GameObject("Part", tpl);
            var outside = new GameObject("Outside");
            var h = tpl.AddComponent<Holder>();
            h.part = child;
            h.other = outside.AddComponent<Holder>();
            tpl.SetActive(false);
        });
        host.LoadScene("t-inst");
        var tpl = GameObject.Find("Tpl");
        var parent = new GameObject("Parent");
        var copy = GameObject.Instantiate(tpl, parent);
        copy.SetActive(true);
        var h = copy.GetComponent<Holder>();
        Assert.Same(copy.GetChild(0), h.part);
        Assert.NotSame(tpl.GetChild(0), h.part);
        Assert.Same(GameObject.Find("Outside").GetComponent<Holder>(), h.other);
        Assert.False(tpl.activeSelf);
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void Kept_objects_survive_loads_and_stay_findable()
    {
        SceneManager.Register("t-keep", () =>
        {
            var m = new GameObject("Manager");
            GameObject.DontDestroyOnLoad(m);
            new GameObject("SceneThing");
        });
        SceneManager.Register("t-keep2", () => new GameObject("Other"));
        host.LoadScene("t-keep");
        SceneManager.LoadScene("t-keep2");
        host.Step();
        Assert.NotNull(GameObject.TryFind("Manager"));
        Assert.Null(GameObject.TryFind("SceneThing"));
    }

    [Fact]
    public void Popup_controller_plays_hide_on_flag_and_sends_its_end_event_once()
    {
        var ends = 0;
        SceneManager.Register("t-pop", () => new GameObject("Pop").AddComponent<Animator>().controller = Motion.Popup());
        host.LoadScene("t-pop");
        var go = GameObject.Find("Pop");
        go.AddComponent(new EndCounter(() => ends++));
        var anim = go.GetComponent<Animator>();
        host.Step(30);
        Assert.Equal("shown", anim.currentState);
        Assert.Equal(1f, go.animScale, 3);
        anim.SetBool("onHide", true);
        host.Step(30);
        Assert.Equal(1, ends);
        Assert.Equal(0f, go.animAlpha, 3);
    }

    private sealed class EndCounter(Action onEnd) : Behaviour
    {
        public void HideAnimEnd() => onEnd();
    }
}
