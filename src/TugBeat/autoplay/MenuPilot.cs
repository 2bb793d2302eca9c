using TugBeat.Core;
using TugBeat.Engine;
using TugBeat.Menus;
using TugBeat.UI;

namespace TugBeat.Autoplay;

/// <summary>
/// Drives the menus from launch for --autoplay: waits for the home screen, clicks PLAY, closes any house ad that
/// shows, then clicks the mode's button and waits until the menu has handed over (the battle screen for story,
/// the challenge picker, or the character selection for two players). Clicks go through the buttons themselves,
/// so a hidden or disabled control is never pressed.
/// </summary>
public sealed class MenuPilot : Component
{
    /// <summary>Game seconds between two clicks, so every screen is up for a few frames as a player would see it.</summary>
    public const double ClickGap = 0.4;

    /// <summary>"story", "challenge" or "pvp".</summary>
    public string mode = "story";

    private bool menuOpened;
    private bool chosen;
    private double nextClickAt;

    /// <summary>True once the menus have handed over to the chosen mode.</summary>
    public bool Done { get; private set; }

    /// <summary>Raised once, with the mode, when the menus have handed over.</summary>
    public event Action<string>? Reached;

    /// <summary>The mode menu's control for a mode, as its template names it.</summary>
    public static string ButtonFor(string mode) => mode switch
    {
        "story" => "Panel/Story",
        "challenge" => "Panel/Challenge",
        "pvp" => "Panel/PvP",
        _ => throw new ArgumentException($"autoplay mode must be story, challenge or pvp, not \"{mode}\"", nameof(mode)),
    };

    protected override void OnCreate() => ButtonFor(mode);

    protected override void Tick()
    {
        if (Done || World.Time.GameTime < nextClickAt)
        {
            return;
        }

        // A house ad covers everything: close it first, as a player would.
        if (OfflineAdNetwork.For(World).Canvas.Find("Interstitial/Panel/Close") is { ActiveInHierarchy: true } close)
        {
            Press(close);
            return;
        }

        if (World.Scenes.FindFirstActive<BootLoaderManager>() is not { IsReady: true })
        {
            return;
        }

        var dialogs = DialogManager.Instance;
        if (!chosen)
        {
            var menu = dialogs.FindDialogVisible(DialogIndex.GameModeDialog);
            if (menu != null)
            {
                Press(menu.SceneObject.Find(ButtonFor(mode)));
                chosen = true;
            }
            else if (!menuOpened && ViewManager.Instance.currentView is HomeView home)
            {
                Press(home.SceneObject.Find("Play"));
                menuOpened = true;
            }

            return;
        }

        var arrived = mode switch
        {
            "story" => ViewManager.Instance.currentView?.viewIndex == ViewIndex.GameplayView,
            "challenge" => dialogs.FindDialogVisible(DialogIndex.ChallengeDialog) != null,
            _ => dialogs.FindDialogVisible(DialogIndex.SelectCharacterDialog) != null,
        };
        if (arrived && dialogs.FindDialogVisible(DialogIndex.GameModeDialog) == null)
        {
            Done = true;
            Reached?.Invoke(mode);
        }
    }

    private static string Arrival(string mode) => mode switch
    {
        "story" => "the story battle",
        "challenge" => "the challenge picker",
        _ => "the character selection",
    };

    /// <summary>Goes round the menus again from the home screen, for a run that the progression has sent home.</summary>
    public void Rearm()
    {
        Done = false;
        menuOpened = false;
        chosen = false;
    }

    private void Press(SceneObject? control)
    {
        nextClickAt = World.Time.GameTime + ClickGap;
        if (control?.GetComponent<Button>() is not { } button || !button.Click())
        {
            throw new InvalidOperationException($"autoplay cannot click '{control?.Path ?? "(missing control)"}'");
        }
    }

    /// <summary>Puts a pilot for <paramref name="mode"/> in the world, kept across scene loads; it says on <paramref name="log"/> (standard error by default) where it arrived.</summary>
    public static MenuPilot Attach(World world, string mode, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = new SceneObject("MenuPilot");
        var pilot = new MenuPilot { mode = mode };
        var output = log ?? Console.Error;
        pilot.Reached += m => output.WriteLine(FormattableString.Invariant(
            $"autoplay: the menus handed over to {Arrival(m)} at game time {world.Time.GameTime:0.00} s"));
        holder.AddComponent(pilot);
        world.Scenes.Persistent.Add(holder);
        return pilot;
    }
}
