using TugBeat.Ads;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>The desktop keys the menus' dialogs share.</summary>
internal static class MenuKeys
{
    /// <summary>Enter (either one) or any pad's start button, pressed this frame.</summary>
    public static bool StartPressed(InputState input)
    {
        // Alt+Enter switches full screen; it must not also press the menu's main control.
        var alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        return (!alt && (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.KeypadEnter))) || input.IsAnyGamepadButtonDown(GamepadButton.Start);
    }

    /// <summary>
    /// Whether <paramref name="dialog"/> may take keys: it is the newest dialog up and no house ad or panel covers it, so a
    /// key never reaches a dialog the player cannot see, just as a click cannot.
    /// </summary>
    public static bool OnTop(BaseDialog dialog)
    {
        var shown = DialogManager.Instance.lsShow;
        if (shown.Count == 0 || shown[^1] != dialog)
        {
            return false;
        }

        // A panel over the dialogs (a question, the settings) takes the keys while it shows.
        if (ScreenCovers.AnyOpen(dialog.World))
        {
            return false;
        }

        // Only a started ad service has put anything on the ads' canvas; without one there is nothing to cover us.
        var world = dialog.World;
        if (Services.For(world).Find<AdManager>() is not { } ads)
        {
            return true;
        }

        foreach (var o in ads.Network.Canvas.Children)
        {
            if (o.Name == "Interstitial" && o.ActiveInHierarchy && !o.IsDestroyPending && !o.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }
}
