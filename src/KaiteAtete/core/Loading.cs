using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>The busy overlay that owners show around every network wait.</summary>
public sealed class Loading : Behaviour
{
    public const string LABEL = "よみこみ中…";

    protected internal override void Start() => gameObject.SetActive(false);

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);
}
