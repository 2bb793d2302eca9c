using System.Numerics;
using TugBeat.Audio;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The pause menu over a frozen battle: Resume (a 3-2-1 countdown with the countdown sounds, then play goes on exactly
/// where it stopped), Restart, Settings, Practice (the practice set-up at the current position), End practice (in a
/// practice run), Quit to home. Resume has the focus when it opens; Escape, P or a pad's Start
/// resumes too. It counts the battle's paused time, countdown included. One per world, on a canvas of its own.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>Canvas order: above the battle screen and the dialogs, under the settings screen and the house ads.</summary>
    public const int SortOrder = 100;

    /// <summary>Seconds each number of the resume countdown stays.</summary>
    public const float CountdownStep = 1;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PauseMenu> Menus = [];

    private MenuPanel panel = null!;
    private Text count = null!;
    private GameplayView? view;
    private Routine? countdown;

    public MenuPanel Panel => panel;

    /// <summary>The number the resume countdown shows now, or "" when it is not counting.</summary>
    public string Counting => count.SceneObject.ActiveSelf ? count.text : "";

    public static PauseMenu For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Menus.GetValue(world, Create);
    }

    private static PauseMenu Create(World world)
    {
        var root = new SceneObject("PauseCountdown");
        root.AddComponent(new Canvas { sortOrder = SortOrder - 1 });
        world.Scenes.Persistent.Add(root);
        var text = new SceneObject("Count") { IsRect = true, AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = new Vector2(0.5f, 0.5f) };
        text.SizeDelta = new Vector2(600, 400);
        text.SetParent(root);
        var t = new Text { fontSize = 320, color = Color.Parse("#FFD23F") };
        text.AddComponent(t);
        text.SetActive(false);

        var menu = new PauseMenu { panel = MenuPanel.Create(world, "PauseMenu", SortOrder, neon: true), count = t };
        root.AddComponent(menu);
        return menu;
    }

    public bool IsOpen => panel.IsOpen;

    internal void Open(GameplayView battle)
    {
        view = battle;
        StopCountdown();
        ShowMenu("Resume");
    }

    private void ShowMenu(string focus)
    {
        panel.OnBack = Resume;
        List<MenuRow> rows =
        [
            new MenuRow("Resume", Resume),
            new MenuRow("Restart", Restart),
            new MenuRow("Settings", OpenSettings),
            new MenuRow("Practice", Practice),
        ];

        // A practice (an endless one above all) ends here as at the end of its last loop.
        if (view?.Practice != null)
        {
            rows.Add(new MenuRow(EndPracticeRow, EndPractice));
        }

        rows.Add(new MenuRow("Quit to home", Quit));
        panel.Open("PAUSED", rows, keys: "Up/Down choose, Enter or A select, Esc, P or Start resume");
        panel.FocusOn(focus);
    }

    /// <summary>Closes the menu and counts 3, 2, 1 with the countdown sounds; then the battle goes on.</summary>
    public void Resume()
    {
        if (view is not { IsPaused: true })
        {
            return;
        }

        panel.Close();
        StopCountdown();
        countdown = StartRoutine(CountDown());
    }

    public void Restart()
    {
        panel.Close();
        StopCountdown();
        view?.RestartBattle();
    }

    /// <summary>The practice set-up over this battle's music, from where it stands; Back returns here.</summary>
    public void Practice()
    {
        panel.Close();
        StopCountdown();
        view?.OpenPractice(() =>
        {
            if (view is { IsPaused: true })
            {
                ShowMenu("Practice");
            }
        });
    }

    /// <summary>The row that ends a practice run now.</summary>
    public const string EndPracticeRow = "End practice";

    /// <summary>Ends the practice now, as its last loop's end would: its set-up again, or the run's closing dialog.</summary>
    public void EndPractice()
    {
        panel.Close();
        StopCountdown();
        view?.EndPracticeNow();
    }

    public void Quit()
    {
        panel.Close();
        StopCountdown();
        view?.QuitToHome();
    }

    public void OpenSettings()
    {
        panel.Close();
        view?.RequestSettings(() =>
        {
            if (view is { IsPaused: true })
            {
                ShowMenu("Settings");
            }
        });
    }

    private void StopCountdown()
    {
        countdown?.Stop();
        countdown = null;
        count.SceneObject.SetActive(false);
    }

    private IEnumerator<Wait> CountDown()
    {
        var sounds = Services.FindCurrent<SoundManager>();
        count.SceneObject.SetActive(true);
        var index = SoundIndex.One;
        for (var n = 3; n >= 1; n--)
        {
            count.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            sounds?.PlaySound(index++, false);
            yield return Wait.RealSeconds(CountdownStep);
        }

        count.SceneObject.SetActive(false);
        countdown = null;
        view?.Unfreeze();
    }

    protected override void Tick()
    {
        if (view is not { IsPaused: true } battle)
        {
            return;
        }

        // Counted over the frames the battle stands frozen, exactly the game time it did not play.
        if (battle.IsFrozen)
        {
            battle.AddPausedTime(World.Time.DeltaTime);
        }

        // Escape is the panel's own back key; P and a pad's Start resume from the menu as well.
        if (panel.IsOpen && !panel.Capturing && GameplayView.PausePressed(World.Input))
        {
            Resume();
        }
        else if (countdown != null && GameplayView.PausePressed(World.Input))
        {
            // Paused again during the countdown: back to the menu, still frozen.
            StopCountdown();
            ShowMenu("Resume");
        }
    }
}
