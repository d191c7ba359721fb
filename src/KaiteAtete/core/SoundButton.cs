using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>The sound toggle of the settings: an image button whose pictures follow the "SOUND" setting.</summary>
public sealed class SoundButton : ImageButton
{
    /// <summary>On up, on pushed, off up, off pushed.</summary>
    public Sprite[] sprites = [];

    protected internal override void Start() => ImageSet();

    public void ImageSet()
    {
        var on = SettingsStore.GetInt(Defain.SOUND) == 1;
        upImage.sprite = sprites[on ? 0 : 2];
        pushImage.sprite = sprites[on ? 1 : 3];
    }
}
