using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Settings;

/// <summary>The layout of "09_Setting": the two toggle tiles, then the how-to-play and block list menu buttons.</summary>
public static class SettingScene
{
    public const string NAME = Defain.SETTING_SCENE;

    /// <summary>The objects the manager finds.</summary>
    public static class Names
    {
        public const string SOUND_BTN = "SoundBtn";
        public const string VIBRATION_BTN = "VibrationBtn";
        public const string ASOBIKATA_BTN = "AsobikataBtn";
        public const string BLOCK_USERS_BTN = "BlockUsersBtn";
        public const string BACK_BTN = ScenePage.BACK_BTN;
    }

    public const string SOUND_LABEL = "サウンド";
    public const string VIBRATION_LABEL = "バイブレーション";
    public const string ASOBIKATA_LABEL = "あそびかた";
    public const string ASOBIKATA_NOTE = "ルールと あそびかたを見る";
    public const string BLOCK_LABEL = "ブロックリスト";
    public const string BLOCK_NOTE = "ブロックしたプレイヤーを見る";

    public static void Build()
    {
        var root = ScenePage.Paper("Canvas");
        ScenePage.BackButton(root);
        ScenePage.Title(root, SettingManager.TITLE);
        // pencil doodles on the paper below the menu, opaque like the title's
        var pencilLine = Color.Lerp(Art.PAPER, Art.INK, 0.2f);
        ScenePage.Icon(root, "DoodleSnowman", Icons.SNOWMAN, 206, 1676, 230, pencilLine);
        ScenePage.Icon(root, "DoodleCar", Icons.CAR, 870, 1740, 220, pencilLine);

        Toggle<SoundButton>(root, Names.SOUND_BTN, 60, SOUND_LABEL, "sound_on", "sound_off", onFirst: true);
        Toggle<VibrationButton>(root, Names.VIBRATION_BTN, 552, VIBRATION_LABEL, "vibe_on", "vibe_off", onFirst: false);
        MenuButton(root, Names.ASOBIKATA_BTN, 604, ASOBIKATA_LABEL, ASOBIKATA_NOTE, "book");
        MenuButton(root, Names.BLOCK_USERS_BTN, 808, BLOCK_LABEL, BLOCK_NOTE, "block");

        KeptManagers.Place();
        new GameObject("SettingManager").AddComponent<SettingManager>();
    }

    // A tile whose four pictures are the same body in its up and pushed looks; which pair is in place says the state,
    // and the face shows it. The sound button takes them on-first, the vibration button off-first.
    private static void Toggle<T>(GameObject root, string name, float left, string label, string onIcon, string offIcon, bool onFirst)
        where T : ImageButton, new()
    {
        var rect = new FrameRect(left, 176, left + 468, 564);
        Sprite Body(string state, bool pushedLook)
        {
            var look = pushedLook ? Looks.ButtonPushed(ButtonKind.Secondary, rect.height) : Looks.ButtonUp(ButtonKind.Secondary, rect.height);
            return look with { name = $"{name}-{state}-{(pushedLook ? "pushed" : "up")}".ToLowerInvariant(), radius = 44 };
        }
        var on = new[] { Body("on", false), Body("on", true) };
        var off = new[] { Body("off", false), Body("off", true) };
        Sprite[] sprites = onFirst ? [on[0], on[1], off[0], off[1]] : [off[0], off[1], on[0], on[1]];
        var button = Prefabs.ToggleButton<T>(root, name, rect, sprites, label);
        var go = button.gameObject;
        var cx = left + 234;
        var labelText = go.GetChild(2);
        labelText.position = FrameRect.FromCentre(cx, 404, rect.width, 60).Centre;

        var disc = Prefabs.Node(name + "Disc", go, FrameRect.FromCentre(cx, 288, 140, 140));
        Prefabs.AddImage(disc, Sprite.Disc(Art.ACCENT_SOFT));
        Prefabs.AddImage(Prefabs.Node(name + "Icon", disc, FrameRect.FromCentre(cx, 288, 76, 76)), Sprite.Icon(onIcon, Art.ACCENT_DARK));
        var track = Prefabs.Node(name + "Switch", go, FrameRect.FromCentre(cx - 40, 482, 120, 64));
        Prefabs.AddImage(track, new Sprite { shape = SpriteShape.Pill, fill = Art.ACCENT });
        Prefabs.AddImage(Prefabs.Node(name + "Knob", track, FrameRect.FromCentre(cx - 40 + 28, 482, 50, 50)), Sprite.Disc(Color.white) with { shadow = 0 });
        Prefabs.AddText(Prefabs.Node(name + "State", go, new FrameRect(cx + 36, 452, cx + 160, 512)), ToggleFace.ON, Art.TEXT_BODY_LARGE, Art.ACCENT_DARK, TextAnchor.MiddleLeft);

        var face = go.AddComponent<ToggleFace>();
        face.onUp = on[0];
        face.onPushed = on[1];
        face.onIcon = onIcon;
        face.offIcon = offIcon;
        go.AddComponent<PressSink>();
    }

    // A wide menu button: icon disc, label over a caption, chevron at the right.
    private static void MenuButton(GameObject root, string name, float top, string label, string note, string icon)
    {
        var rect = new FrameRect(60, top, 1020, top + 176);
        var b = Prefabs.ImageButton(root, name, rect, ButtonKind.Secondary, "", Art.TEXT_BUTTON_LARGE);
        var go = b.gameObject;
        foreach (var i in new[] { 0, 1 })
        {
            var image = go.GetChild(i).GetComponent<Image>();
            image.sprite = image.sprite! with { radius = 48 };
        }
        var cy = top + 84;
        var disc = Prefabs.Node(name + "Disc", go, FrameRect.FromCentre(150, cy, 100, 100));
        Prefabs.AddImage(disc, Sprite.Disc(Art.ACCENT_SOFT));
        Prefabs.AddImage(Prefabs.Node(name + "Icon", disc, FrameRect.FromCentre(150, cy, 56, 56)), Sprite.Icon(icon, Art.ACCENT_DARK));
        Prefabs.AddText(Prefabs.Node(name + "Label", go, new FrameRect(232, cy - 58, 900, cy + 6)), label, Art.TEXT_BUTTON_LARGE, Art.INK, TextAnchor.MiddleLeft).wrap = false;
        Prefabs.AddText(Prefabs.Node(name + "Note", go, new FrameRect(232, cy + 10, 900, cy + 50)), note, Art.TEXT_CAPTION, Art.INK2, TextAnchor.MiddleLeft).wrap = false;
        ScenePage.Icon(go, name + "Chevron", "chevron", 960, cy, 40, Art.INK3);
        go.AddComponent<PressSink>();
    }
}
