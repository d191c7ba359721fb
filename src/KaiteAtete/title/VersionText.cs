using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Title;

/// <summary>The version label: "ver " and the app's version, set when it first becomes active.</summary>
public sealed class VersionText : Behaviour
{
    public const string PREFIX = "ver ";

    private Text text = null!;

    protected internal override void Awake() => text = GetComponent<Text>();

    protected internal override void Start() => text.text = PREFIX + Application.version;
}
