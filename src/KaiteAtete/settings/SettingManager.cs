using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Settings;

/// <summary>
/// "09_Setting": the sound and vibration toggles, the way to the how-to-play page and to the block list, and back
/// to the title. Each toggle writes its setting at once; every sound and buzz reads it when it plays.
/// </summary>
public sealed class SettingManager : Behaviour
{
    public const string TITLE = "設定";

    private ImageButton asobikataBtn = null!;
    private ImageButton blockUsersBtn = null!;
    private VibrationButton vibrationBtn = null!;
    private SoundButton soundBtn = null!;
    private ImageButton backBtn = null!;
    private readonly TouchManager tm = new();

    protected internal override void Awake()
    {
        asobikataBtn = GameObject.Find(SettingScene.Names.ASOBIKATA_BTN).GetComponent<ImageButton>();
        blockUsersBtn = GameObject.Find(SettingScene.Names.BLOCK_USERS_BTN).GetComponent<ImageButton>();
        vibrationBtn = GameObject.Find(SettingScene.Names.VIBRATION_BTN).GetComponent<VibrationButton>();
        soundBtn = GameObject.Find(SettingScene.Names.SOUND_BTN).GetComponent<SoundButton>();
        backBtn = GameObject.Find(SettingScene.Names.BACK_BTN).GetComponent<ImageButton>();
    }

    protected internal override void Update()
    {
        tm.Sample();
        if (asobikataBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.ASOBIKATA_SCENE);
        }
        else if (vibrationBtn.PlayBtn(tm))
        {
            SettingsStore.SetInt(Defain.VIBRATION, SettingsStore.GetInt(Defain.VIBRATION) == 1 ? 0 : 1);
            vibrationBtn.ImageSet();
        }
        else if (soundBtn.PlayBtn(tm))
        {
            var wasOn = SettingsStore.GetInt(Defain.SOUND) == 1;
            SettingsStore.SetInt(Defain.SOUND, wasOn ? -1 : 1);
            SoundManager.ChangeBgm(wasOn ? 0 : 1);
            soundBtn.ImageSet();
        }
        else if (backBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.TITLE_SCENE);
        }
        else if (blockUsersBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.BLOCK_USER_LIST);
        }
    }
}
