using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>A short note over the screen after a share (the text went to the clipboard); it fades by itself.</summary>
public sealed class ShareNote : Behaviour
{
    public const float SHOWN_SECONDS = 2.4f;
    private const float FADE_SECONDS = 0.4f;

    private Text text = null!;
    private float left;

    protected internal override void Awake() => text = gameObject.GetComponentsInChildren<Text>().First();

    protected internal override void Start()
    {
        if (left <= 0) gameObject.SetActive(false);
    }

    public void Show(string note)
    {
        text.text = note;
        left = SHOWN_SECONDS;
        gameObject.alpha = 1f;
        gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        left -= Time.deltaTime;
        gameObject.alpha = Math.Clamp(left / FADE_SECONDS, 0f, 1f);
        if (left <= 0) gameObject.SetActive(false);
    }
}
