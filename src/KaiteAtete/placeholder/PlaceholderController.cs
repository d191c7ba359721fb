using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Placeholder;

/// <summary>Sends the player back to the title; on the title's own placeholder the button reloads it.</summary>
public sealed class PlaceholderController : Behaviour
{
    private readonly TouchManager tm = new();
    private ImageButton back = null!;

    protected internal override void Awake() => back = GameObject.Find(PlaceholderScene.BACK).GetComponent<ImageButton>();

    protected internal override void Update()
    {
        tm.Sample();
        if (back.PlayBtn(tm)) SceneManager.LoadScene(Defain.TITLE_SCENE);
    }
}
