using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// The busy overlay that owners show around every network wait. It takes the taps from the moment it is shown, but
/// shows itself only when the wait lasts: a connection that answers at once would otherwise flash it for a frame or two.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string LABEL = "よみこみ中…";

    /// <summary>Seconds the overlay stays invisible, then the seconds it takes to fade in.</summary>
    public const float SHOW_DELAY = 0.25f;
    public const float FADE_IN = 0.15f;

    private float shownFor;

    protected internal override void Start() => gameObject.SetActive(false);

    public void Show()
    {
        if (!gameObject.activeSelf)
        {
            shownFor = 0;
            gameObject.alpha = 0;
        }
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    protected internal override void Update()
    {
        shownFor += Time.deltaTime;
        gameObject.alpha = Math.Clamp((shownFor - SHOW_DELAY) / FADE_IN, 0f, 1f);
    }
}
