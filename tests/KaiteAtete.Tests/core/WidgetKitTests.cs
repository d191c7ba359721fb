using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Core;

/// <summary>The kit's form widgets driven by taps and typing, as a scene owner polls them.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetKitTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly Owner owner;

    /// <summary>Polls the tabs, the pager and the switch once a frame and writes down what each reported.</summary>
    private sealed class Owner : Behaviour
    {
        private readonly TouchManager tm = new();
        public readonly List<string> events = [];
        public TabPair tabs = null!;
        public Pager pager = null!;
        public Switch toggle = null!;

        protected internal override void Update()
        {
            tm.Sample();
            if (tabs.PlayTabs(tm) is >= 0 and var t) events.Add("tab" + t);
            if (pager.PlayPager(tm)) events.Add("page" + pager.page);
            if (toggle.PlayBtn(tm)) events.Add(toggle.isOn ? "on" : "off");
        }
    }

    public WidgetKitTests()
    {
        Owner? built = null;
        SceneManager.Register("core-kit", () =>
        {
            var root = new GameObject("Canvas");
            Prefabs.TextField(root, "Kana", new FrameRect(60, 100, 1020, 200), "", 44, kana: true, limit: 4);
            Prefabs.TextField(root, "Plain", new FrameRect(60, 220, 1020, 320), "", 44);
            Prefabs.TextField(root, "Multi", new FrameRect(60, 340, 1020, 540), "", 36, multiLine: true);
            var tabs = Prefabs.TabPair(root, "Tabs", 600, 700, ("MonthTab", "A", Icons.CALENDAR), ("TotalTab", "B", Icons.TROPHY));
            var pager = Prefabs.Pager(root, "Pager", 540, 800);
            var toggle = Prefabs.Switch(root, "Toggle", 540, 900, on: false);
            Prefabs.InputPopup(null, "Popup", "T", "", Icons.KEY, "OK", "NO");
            Prefabs.Alert(null);
            built = new GameObject("Owner").AddComponent(new Owner { tabs = tabs, pager = pager, toggle = toggle }) as Owner;
        });
        host.LoadScene("core-kit");
        owner = built!;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Fields_type_kana_or_as_typed_keep_to_their_limit_take_lines_and_ring_the_focused_one()
    {
        host.Get<InputField>("Kana").ActivateInputField();
        host.TypeKeys("nekomatsuri");
        Assert.Equal("ねこまつ", host.TextOf("Kana"));
        Assert.Equal(Art.ACCENT, host.Get<Image>("Kana").sprite!.border);

        host.Get<InputField>("Plain").ActivateInputField();
        host.TypeKeys("neko");
        Assert.Equal("neko", host.TextOf("Plain"));
        host.Step();
        Assert.Equal(Art.FIELD_BORDER, host.Get<Image>("Kana").sprite!.border);
        Assert.Equal(Art.ACCENT, host.Get<Image>("Plain").sprite!.border);

        host.Get<InputField>("Multi").ActivateInputField();
        host.TypeKeys("a");
        host.PressKey(Key.Enter, shift: true);
        host.TypeKeys("b");
        Assert.Equal("a\nb", host.TextOf("Multi"));
    }

    [Fact]
    public void The_shown_tab_does_not_answer_and_the_other_takes_its_place()
    {
        Assert.False(host.Get<ImageButton>("MonthTab").enable);
        host.Tap("MonthTab");
        host.Tap("TotalTab");
        host.Tap("TotalTab");
        host.Tap("MonthTab");
        Assert.Equal(["tab1", "tab0"], owner.events);
        Assert.Equal(0, owner.tabs.selected);
    }

    [Fact]
    public void The_pager_stops_at_both_ends_and_shows_where_it_is()
    {
        owner.pager.pageCount = 2;
        host.Step();
        Assert.Equal("1/2", host.TextOf("PagerNum"));
        host.Tap("PagerLeftBtn");
        host.Tap("PagerRightBtn");
        host.Tap("PagerRightBtn");
        Assert.Equal(["page1"], owner.events);
        Assert.Equal("2/2", host.TextOf("PagerNum"));
        Assert.False(host.Get<ImageButton>("PagerRightBtn").enable);
        host.Step();
        Assert.Equal(Art.DISABLED_TEXT, host.Find("PagerRightBtn").GetChild(2).GetComponent<Image>().sprite!.fill);
        Assert.Equal(Art.ACCENT_DARK, host.Find("PagerLeftBtn").GetChild(2).GetComponent<Image>().sprite!.fill);
        // a list that shrinks under the shown page brings the pager back onto its last page
        owner.pager.pageCount = 1;
        Assert.Equal("1/1", host.TextOf("PagerNum"));
        Assert.False(host.Get<ImageButton>("PagerLeftBtn").enable);
    }

    [Fact]
    public void The_switch_turns_over_on_each_tap_and_moves_its_knob()
    {
        var knob = host.Find("ToggleKnob");
        var offX = knob.localPosition.X;
        host.Tap("Toggle");
        Assert.True(owner.toggle.isOn);
        Assert.True(knob.localPosition.X > offX);
        Assert.Equal(Art.ACCENT, host.Get<Image>("Toggle").sprite!.fill);
        host.Tap("Toggle");
        Assert.Equal(["on", "off"], owner.events);
        Assert.Equal(offX, knob.localPosition.X);
    }

    [Fact]
    public void The_input_popup_hands_over_a_typed_text_refuses_an_empty_one_and_cancels()
    {
        var popup = host.Get<InputPopup>("Popup");
        Assert.False(popup.shown);
        var given = new List<string>();
        var cancelled = 0;
        popup.onOk = given.Add;
        popup.onCancel = () => cancelled++;

        popup.Show();
        host.Step();
        host.Tap("PopupOkBtn");
        Assert.True(popup.shown);
        host.Fill("PopupField", "ねこ");
        host.Tap("PopupOkBtn");
        host.WaitFor(() => !popup.shown, "the popup to close", 2);
        Assert.Equal(["ねこ"], given);

        popup.Show();
        host.Step();
        Assert.Equal("", popup.field.text);
        host.Tap("PopupCancelBtn");
        host.WaitFor(() => !popup.shown, "the popup to close", 2);
        Assert.Equal(1, cancelled);
        Assert.Equal(["ねこ"], given);
    }

    [Fact]
    public void A_shown_popup_keeps_the_buttons_beneath_from_firing_while_its_own_answer()
    {
        // the owner keeps polling the switch under the alert, as a controller that forgot to stand still would
        var alert = host.Get<Alert>("Alert");
        alert.Show();
        host.Step();
        host.Tap("Toggle");
        Assert.Empty(owner.events);
        host.Tap("AlertCloseBtn");
        host.WaitFor(() => !host.IsShown("Alert"), "the alert to close", 2);
        host.Tap("Toggle");
        Assert.Equal(["on"], owner.events);
    }
}
