using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Settings;

/// <summary>"08_Asobikata": the how-to-play page, scrolled by the scene; back returns to the settings.</summary>
public sealed class AsobikataManager : Behaviour
{
    private ImageButton backBtn = null!;
    private readonly TouchManager tm = new();

    protected internal override void Awake() => backBtn = GameObject.Find(AsobikataScene.Names.BACK_BTN).GetComponent<ImageButton>();

    protected internal override void Update()
    {
        tm.Sample();
        if (backBtn.PlayBtn(tm))
            SceneManager.LoadScene(Defain.SETTING_SCENE);
    }
}
