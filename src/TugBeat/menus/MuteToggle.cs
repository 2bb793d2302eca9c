using TugBeat.Audio;
using TugBeat.Engine;

namespace TugBeat.Menus;

/// <summary>
/// The home screen's sound control: one click mutes the sound manager, the next unmutes it, and its icon
/// always shows the state the sound manager is in (whoever changed it).
/// </summary>
public sealed class MuteToggle : Component
{
    /// <summary>The icon that shows the state.</summary>
    public Image? icon;

    /// <summary>Shown while sound plays (click to mute).</summary>
    public Sprite? soundOnSprite;

    /// <summary>Shown while muted (click to unmute).</summary>
    public Sprite? mutedSprite;

    /// <summary>Bound to the control.</summary>
    public void OnToggleMute()
    {
        var sound = Services.FindCurrent<SoundManager>();
        if (sound == null)
        {
            return;
        }

        if (sound.isMute)
        {
            sound.Unmute();
        }
        else
        {
            sound.Mute();
        }

        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        if (icon != null)
        {
            icon.sprite = Services.FindCurrent<SoundManager>() is { isMute: true } ? mutedSprite : soundOnSprite;
        }
    }
}
