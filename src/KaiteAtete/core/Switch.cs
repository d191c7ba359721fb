using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>An on/off switch: the track is its own picture (accent when on), the knob (child 0) sits at the lit end.</summary>
public sealed class Switch : Button
{
    /// <summary>How far the knob's centre sits from the track's centre.</summary>
    private const float KNOB_TRAVEL = 28;

    private Image track = null!;
    private GameObject knob = null!;
    private float centreX;

    public bool isOn;

    protected internal override void Awake()
    {
        track = GetComponent<Image>();
        knob = gameObject.GetChild(0);
        centreX = knob.localPosition.X;
        Show();
    }

    /// <summary>True in the frame a tap turns the switch over.</summary>
    public override bool PlayBtn(TouchManager tm)
    {
        if (!base.PlayBtn(tm)) return false;
        SetOn(!isOn);
        return true;
    }

    public void SetOn(bool on)
    {
        isOn = on;
        Show();
    }

    private void Show()
    {
        track.sprite = track.sprite! with { fill = isOn ? Art.ACCENT : Art.SWITCH_OFF };
        knob.localPosition = knob.localPosition with { X = centreX + (isOn ? KNOB_TRAVEL : -KNOB_TRAVEL) };
    }
}
