using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>The vibration toggle of the settings; its pictures come in the opposite slot order to <see cref="SoundButton"/>.</summary>
public sealed class VibrationButton : ImageButton
{
    /// <summary>Off up, off pushed, on up, on pushed.</summary>
    public Sprite[] sprites = [];

    protected internal override void Start() => ImageSet();

    public void ImageSet()
    {
        var on = SettingsStore.GetInt(Defain.VIBRATION) == 1;
        upImage.sprite = sprites[on ? 2 : 0];
        pushImage.sprite = sprites[on ? 3 : 1];
    }
}
