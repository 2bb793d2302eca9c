using TugBeat.Ads;
using TugBeat.Audio;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The home screen: where start-up ends and every battle returns. Each set-up shows the banner and restarts the
/// intro music; its play control opens the mode menu, its replays control the kept battles, and its quit control (or
/// Escape) asks before the game ends.
/// </summary>
public sealed class HomeView : BaseView
{
    /// <summary>Shows the banner, plays the intro (silent while muted), then the base set-up.</summary>
    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        // A straight-to-battle launch (--battle) builds no ad service; its way home must not fail on that.
        Services.FindCurrent<AdManager>()?.DisplayBanner();
        Services.FindCurrent<SoundManager>()?.PlayIntro();
        coveredLastFrame = true;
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

    /// <summary>Bound to the replays control, and R: the kept battles, to watch or remove.</summary>
    public void OnReplays()
    {
        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);
        ReplayScreen.For(World).Open();
    }

    /// <summary>The question the quit control and Escape ask first.</summary>
    public const string QuitQuestion = "Quit TugBeat?";

    /// <summary>
    /// Bound to the quit control, and Escape on the home screen: asks first, then ends the run as closing the window
    /// does, so the quit hooks run and everything is saved.
    /// </summary>
    public void OnQuit() => ConfirmPrompt.Ask(World, QuitQuestion, "Quit", World.Quit, "Stay", "Enter quits, Esc stays");

    // Escape that closed a dialog or a panel in the previous frame must not also ask to quit: the home screen takes
    // Escape only after a whole frame with nothing over it.
    private bool coveredLastFrame = true;

    /// <summary>
    /// On the desktop, Enter does what the play control does, R opens the replays and Tab (or a pad's Select) opens the settings, while
    /// nothing (no dialog, no ad, no settings screen) covers the screen.
    /// </summary>
    protected override void Tick()
    {
        var input = World.Input;
        var covered = SettingsMenu.For(World).IsOpen || ScreenCovers.AnyOpen(World) || DialogManager.Instance.lsShow.Count > 0
            || Services.FindCurrent<AdManager>()?.Network.CoversGame == true;
        var escapeReady = !covered && !coveredLastFrame;
        coveredLastFrame = covered;
        if (SettingsMenu.For(World).IsOpen || ConfirmPrompt.IsOpen(World))
        {
            return;
        }

        if (escapeReady && input.IsKeyDown(Key.Escape))
        {
            // The prompt's own back key is Escape: this one is spent here, or it would close the prompt it opened.
            input.Consume(Key.Escape);
            OnQuit();
            return;
        }

        // A song dropped onto the window opens its set-up, as the song picker does.
        if (input.DroppedFiles.Count > 0)
        {
            SongMenu.For(World).OpenSong(input.DroppedFiles[0]);
            return;
        }

        // A panel over the home screen (the song menus, the practice pages, the replays) takes the keys while it shows.
        if (SongMenu.For(World).IsOpen || ScreenCovers.AnyOpen(World))
        {
            return;
        }

        if (input.IsKeyDown(Key.R) && DialogManager.Instance.lsShow.Count == 0 && Services.FindCurrent<AdManager>()?.Network.CoversGame != true)
        {
            input.Consume(Key.R);
            OnReplays();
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
