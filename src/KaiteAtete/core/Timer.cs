using System.Globalization;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// A countdown with a two-digit seconds display (child 0). Reaching zero does not stop it: <see cref="toZero"/>
/// turns true and the display holds "00" until the owner stops or re-initialises it.
/// </summary>
public sealed class Timer : Behaviour
{
    private Text timerText = null!;

    public float timerSecond { get; set; }
    public bool onTimer { get; set; }
    public bool toZero { get; set; }

    protected internal override void Awake()
    {
        timerText = gameObject.GetChild(0).GetComponent<Text>();
        InitTimer(Defain.MAX_TIME);
    }

    public void InitTimer(int initTime)
    {
        timerSecond = initTime;
        timerText.text = Format(initTime);
        toZero = false;
    }

    public void StartTimer() => onTimer = true;

    public void StopTimer() => onTimer = false;

    protected internal override void Update() => Tick(Time.deltaTime);

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    internal void Tick(float seconds)
    {
        if (!onTimer)
            return;
        timerSecond -= seconds;
        if (timerSecond <= 0)
        {
            timerSecond = 0;
            toZero = true;
        }
        timerText.text = Format(timerSecond);
    }

    /// <summary>Whole seconds, halves away from zero, at least two digits: 90, 05, 00.</summary>
    public static string Format(float seconds) => seconds.ToString("00", CultureInfo.InvariantCulture);
}
