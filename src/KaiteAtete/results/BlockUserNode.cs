using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>One row of the block list: the blocked player's name in its first child.</summary>
public sealed class BlockUserNode : Behaviour
{
    private Text text = null!;

    protected internal override void Awake() => text = gameObject.GetChild(0).GetComponent<Text>();

    public void SetText(string name) => text.text = name;

    public string GetText() => text.text;
}
