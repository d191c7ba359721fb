using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Core;

/// <summary>A scene owner as the controllers are: samples once per frame, asks its buttons in order, acts on the first tap.</summary>
internal sealed class TapOwner : Behaviour
{
    public readonly TouchManager tm = new();
    public readonly List<Button> buttons = [];
    public readonly List<string> taps = [];

    protected internal override void Update()
    {
        tm.Sample();
        foreach (var b in buttons)
        {
            if (b.PlayBtn(tm))
            {
                taps.Add(b.name);
                break;
            }
        }
    }
}
