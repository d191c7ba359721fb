using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ButtonTests : IDisposable
{
    private static readonly FrameRect RectA = new(100, 100, 500, 300);
    private static readonly FrameRect RectB = new(100, 400, 500, 600);
    private static readonly FrameRect RectC = new(600, 100, 700, 200);
    private static readonly FrameRect RectOverlap = new(100, 700, 500, 900);
    private static readonly Vector2 Off = new(FrameRect.FromCentre(800, 1500, 1, 1).Centre.X, FrameRect.FromCentre(800, 1500, 1, 1).Centre.Y);

    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly TapOwner owner;
    private readonly ImageButton a;
    private readonly ImageButtonInText b;
    private readonly CheckBox c;
    private readonly FlatButton o1;
    private readonly HukidashiButton o2;

    public ButtonTests()
    {
        TapOwner? built = null;
        SceneManager.Register("core-buttons", () =>
        {
            Prefabs.SoundManager();
            var root = new GameObject("Canvas");
            Prefabs.ImageButton(root, "A", RectA, ButtonKind.Primary, "A");
            Prefabs.ImageButtonInText(root, "B", RectB, ButtonKind.Secondary, "B");
            Prefabs.CheckBox(root, "C", RectC);
            Prefabs.FlatButton(root, "O1", RectOverlap);
            Prefabs.HukidashiButton(root, "O2", RectOverlap, "いいね");
            built = new GameObject("Owner").AddComponent<TapOwner>();
        });
        host.LoadScene("core-buttons");
        owner = built!;
        a = host.Get<ImageButton>("A");
        b = host.Get<ImageButtonInText>("B");
        c = host.Get<CheckBox>("C");
        o1 = host.Get<FlatButton>("O1");
        o2 = host.Get<HukidashiButton>("O2");
        owner.buttons.AddRange([a, b, c, o1, o2]);
        host.Step();
    }

    public void Dispose()
    {
        Application.usesMouse = true;
        host.Dispose();
    }

    private static Vector2 At(char where) => where switch
    {
        'A' => Centre(RectA),
        'B' => Centre(RectB),
        'C' => Centre(RectC),
        'O' => Centre(RectOverlap),
        _ => Off,
    };

    private static Vector2 Centre(FrameRect r) => new(r.Centre.X, r.Centre.Y);

    /// <summary>Runs a pointer script: "dA" down on A, "mX" move off, "uA" up on A, "s" a frame held still.</summary>
    private void Run(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step[0])
            {
                case 'd': host.PointerDown(At(step[1])); break;
                case 'm': host.PointerMove(At(step[1])); break;
                case 'u': host.PointerUp(At(step[1])); break;
                default: host.Step(); break;
            }
        }
    }

    [Theory]
    [InlineData("dA uA", "A", false)]                  // began and ended on it
    [InlineData("dA s s mA uA", "A", false)]           // held on it across frames
    [InlineData("dX mA uA", "", false)]                // began beside it: not even pressed
    [InlineData("dA mX mA uA", "", false)]             // slid off and back: the slide off released it
    [InlineData("dA uX", "", true)]                    // ended off without a moved frame off it: stays pressed
    [InlineData("dA uX dX uA", "A", false)]            // ... and a later touch ending on it completes that press
    [InlineData("dA uX dX mX uX", "", false)]          // ... or a later touch moving off releases it
    [InlineData("dB uA", "", false)]                   // pressing B does not press A
    public void Tap_rule(string script, string taps, bool pushedAfter)
    {
        Run(script);
        Assert.Equal(taps, string.Join(",", owner.taps));
        Assert.Equal(pushedAfter, a.pushFlg);
    }

    [Fact]
    public void Pressed_image_button_shows_its_pushed_picture_until_released()
    {
        var up = a.gameObject.GetChild(0).GetComponent<Image>();
        var pushed = a.gameObject.GetChild(1).GetComponent<Image>();
        host.PointerDown(At('A'));
        Assert.True(a.pushFlg);
        Assert.False(up.enabled);
        Assert.True(pushed.enabled);
        host.PointerMove(Off);
        Assert.True(up.enabled);
        Assert.False(pushed.enabled);
    }

    [Fact]
    public void Every_press_sounds_effect_0_and_buzzes_when_the_settings_allow()
    {
        SettingsStore.SetInt(Defain.SOUND, 1);
        SettingsStore.SetInt(Defain.VIBRATION, 1);
        Run("dA uA");
        Assert.Equal([("SE", "se0")], host.Audio.OneShots);
        Assert.Equal([Vibration.ANDROID_SHORT], host.Vibrator.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabled_image_buttons_never_press_sound_or_answer(bool withText)
    {
        SettingsStore.SetInt(Defain.SOUND, 1);
        SettingsStore.SetInt(Defain.VIBRATION, 1);
        Button button = withText ? b : a;
        if (withText) b.SetEnable(false);
        else a.SetEnable(false);
        Run(withText ? "dB uB" : "dA uA");
        Assert.Empty(owner.taps);
        Assert.False(button.pushFlg);
        Assert.Empty(host.Audio.OneShots);
        Assert.Empty(host.Vibrator.Requests);
    }

    [Fact]
    public void Disabled_image_button_shows_the_pushed_picture_in_the_disabled_look_and_enabling_restores_it()
    {
        var pushed = a.gameObject.GetChild(1).GetComponent<Image>();
        var pushedLook = pushed.sprite;
        a.SetEnable(false);
        Assert.True(pushed.enabled);
        Assert.NotEqual(pushedLook, pushed.sprite);
        a.SetEnable(true);
        Assert.Equal(pushedLook, pushed.sprite);
        Assert.False(pushed.enabled);
        Assert.True(a.enable);
    }

    [Fact]
    public void Image_button_in_text_writes_both_texts_and_shows_one_pair()
    {
        b.SetText("はじめる");
        var upText = b.gameObject.GetChild(0).GetChild(0).GetComponent<Text>();
        var pushedText = b.gameObject.GetChild(1).GetChild(0).GetComponent<Text>();
        Assert.Equal("はじめる", upText.text);
        Assert.Equal("はじめる", pushedText.text);
        b.SetEnable(false);
        Assert.False(upText.enabled);
        Assert.True(pushedText.enabled);
        b.SetEnable(true);
        Assert.True(upText.enabled);
        Assert.False(pushedText.enabled);
    }

    [Fact]
    public void Sliding_off_a_check_box_flips_it_without_a_tap()
    {
        Run("dC mX");
        Assert.True(c.isCheck);
        Assert.Empty(owner.taps);
        Run("uX dC uC");
        Assert.False(c.isCheck);
        Assert.Equal(["C"], owner.taps);
    }

    [Fact]
    public void Check_box_change_sets_the_pictures_silently()
    {
        SettingsStore.SetInt(Defain.SOUND, 1);
        c.Change(true);
        Assert.True(c.isCheck);
        Assert.True(c.gameObject.GetChild(1).GetComponent<Image>().enabled);
        Assert.False(c.gameObject.GetChild(0).GetComponent<Image>().enabled);
        Assert.Empty(host.Audio.OneShots);
    }

    [Fact]
    public void Overlapping_buttons_both_press_and_the_one_not_asked_stays_pressed()
    {
        var tint = o1.GetComponent<Image>();
        var before = tint.color;
        host.PointerDown(At('O'));
        Assert.True(o1.pushFlg);
        Assert.True(o2.pushFlg);
        Assert.Equal(Art.PUSH_TINT, tint.color);
        host.PointerUp(At('O'));
        Assert.Equal(["O1"], owner.taps);
        Assert.False(o1.pushFlg);
        Assert.Equal(before, tint.color);
        Assert.True(o2.pushFlg);
    }

    [Fact]
    public void Phrase_button_tail_has_the_lip_edge_at_the_lower_left_and_greys_with_the_pill()
    {
        var pill = o2.GetComponent<Image>();
        var tail = o2.gameObject.GetChild(1);
        var tailImage = tail.GetComponent<Image>();
        Assert.Equal(Looks.ICON_PHRASE_TAIL, tailImage.sprite!.icon);
        Assert.Equal(Art.PHRASE_LIP, tailImage.sprite.accent);
        Assert.True(tail.position.X < o2.gameObject.position.X - RectOverlap.width / 4);
        var before = tailImage.color;
        o2.PushBtn();
        Assert.Equal(Art.PUSH_TINT, pill.color);
        Assert.Equal(Art.PUSH_TINT, tailImage.color);
        o2.UpBtn();
        Assert.Equal(before, tailImage.color);
        Assert.Equal(before, pill.color);
    }

    [Fact]
    public void Phrase_button_reads_and_writes_its_phrase()
    {
        o2.SetText("ナイス！");
        Assert.Equal("ナイス！", o2.GetText());
    }

    private void Touch(TouchPhase phase, params char[] fingers)
    {
        Input.QueueTouches(fingers.Select((f, i) => new Touch(i, HeadlessHost.WorldToScreen(At(f)), phase)).ToArray());
        host.Step();
    }

    [Fact]
    public void On_a_phone_a_finger_held_still_keeps_the_press_and_lifting_there_taps()
    {
        Application.usesMouse = false;
        Touch(TouchPhase.Began, 'A');
        Touch(TouchPhase.Stationary, 'A');
        host.Step();                                   // no finger this frame: nothing changes
        Assert.True(a.pushFlg);
        Touch(TouchPhase.Ended, 'A');
        Assert.Equal(["A"], owner.taps);
    }

    [Fact]
    public void On_a_phone_a_cancelled_touch_leaves_the_button_pressed()
    {
        Application.usesMouse = false;
        Touch(TouchPhase.Began, 'A');
        Touch(TouchPhase.Canceled, 'A');
        Assert.True(a.pushFlg);
        Assert.Empty(owner.taps);
    }

    [Theory]
    [InlineData("XA", false)]
    [InlineData("AX", true)]
    public void With_two_fingers_only_the_first_is_seen(string fingers, bool pressed)
    {
        Application.usesMouse = false;
        Touch(TouchPhase.Began, fingers.ToCharArray());
        Assert.Equal(pressed, a.pushFlg);
    }

    [Fact]
    public void Touch_manager_remembers_the_object_it_found()
    {
        host.PointerDown(At('B'));
        Assert.Equal("B", owner.tm.GetClickObject()?.name);
        Assert.False(owner.tm.OnClickObject("A"));
        Assert.Equal("B", owner.tm.GetClickObject()?.name);
    }
}
