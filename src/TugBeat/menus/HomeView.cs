using TugBeat.Ads;
using TugBeat.Audio;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The home screen: where start-up ends and every battle returns. Each set-up shows the banner and restarts the
/// intro music; its play control opens the mode menu.
/// </summary>
public sealed class HomeView : BaseView
{
    /// <summary>Shows the banner, plays the intro (silent while muted), then the base set-up.</summary>
    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        // A straight-to-battle launch (--battle) builds no ad service; its way home must not fail on that.
        Services.FindCurrent<AdManager>()?.DisplayBanner();
        Services.FindCurrent<SoundManager>()?.PlayIntro();
        base.OnSetUp(param, callback);
    }

    /// <summary>Bound to the play control: an interstitial if one has loaded, the next one asked for, the tap, the menu.</summary>
    // Bound by the screen's template, and bindings call an operation of the component they name.
#pragma warning disable CA1822
    public void OnShowGameMode()
#pragma warning restore CA1822
    {
        Services.FindCurrent<AdManager>()?.DisplayInterstitialAD(null);
        Services.FindCurrent<AdManager>()?.RequestInterstitial();
        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);
        DialogManager.Instance.ShowDialog(DialogIndex.GameModeDialog, null, null);
    }

    /// <summary>Bound to the settings control: the settings screen over the home screen.</summary>
    public void OnSettings() => SettingsMenu.For(World).Open();

    /// <summary>
    /// On the desktop, Enter does what the play control does and Tab (or a pad's Select) opens the settings, while
    /// nothing (no dialog, no ad, no settings screen) covers the screen.
    /// </summary>
    protected override void Tick()
    {
        var input = World.Input;
        if (SettingsMenu.For(World).IsOpen)
        {
            return;
        }

        // A song dropped onto the window opens its set-up, as the song picker does.
        if (input.DroppedFiles.Count > 0)
        {
            SongMenu.For(World).OpenSong(input.DroppedFiles[0]);
            return;
        }

        if (SongMenu.For(World).IsOpen)
        {
            return;
        }

        if ((input.IsKeyDown(Key.Tab) || input.IsAnyGamepadButtonDown(GamepadButton.Select)) && DialogManager.Instance.lsShow.Count == 0
            && Services.FindCurrent<AdManager>()?.Network.CoversGame != true)
        {
            OnSettings();
            return;
        }

        if ((input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.KeypadEnter)) && DialogManager.Instance.lsShow.Count == 0
            && Services.FindCurrent<AdManager>()?.Network.CoversGame != true)
        {
            OnShowGameMode();
        }
    }
}
