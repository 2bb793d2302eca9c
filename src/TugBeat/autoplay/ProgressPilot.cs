using TugBeat.Core;
using TugBeat.Engine;
using TugBeat.Menus;
using TugBeat.UI;

namespace TugBeat.Autoplay;

/// <summary>
/// Takes over from the menu pilot in story and challenge autoplay. In the challenge picker it scrolls to the asked
/// week, steps to the asked difficulty and plays; when the battle-over dialog is up it presses next, so the bot
/// goes through the whole progression. When next leads home (after the last week) it sends the menu pilot round
/// again. Every step goes through the controls a player uses, and a house ad is closed first.
/// </summary>
public sealed class ProgressPilot : Component
{
    /// <summary>Game seconds the battle-over dialog stays up before next is pressed, as a player would read it.</summary>
    public const double ReadSeconds = 2.0;

    internal MenuPilot? menus;

    /// <summary>The week to pick, counted from 1.</summary>
    public int week = 1;

    /// <summary>The difficulty to pick: 0 easy, 1 normal, 2 hard.</summary>
    internal int difficulty;

    private double nextClickAt;
    private double overSince = -1;

    /// <summary>Why the pilot stopped (a week or difficulty the picker does not offer); null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Times next has been pressed on the battle-over dialog.</summary>
    public int NextPresses { get; private set; }

    protected override void Tick()
    {
        var now = World.Time.GameTime;
        if (Failure != null || now < nextClickAt || World.Scenes.FindFirstActive<BootLoaderManager>() is not { IsReady: true })
        {
            return;
        }

        if (OfflineAdNetwork.For(World).Canvas.Find("Interstitial/Panel/Close") is { ActiveInHierarchy: true } close)
        {
            Press(close);
            return;
        }

        var dialogs = DialogManager.Instance;
        if (dialogs.FindDialogVisible(DialogIndex.ChallengeDialog) is ChallengeDialog picker && picker.SceneObject.ActiveInHierarchy)
        {
            Pick(picker);
            return;
        }

        if (dialogs.FindDialogVisible(DialogIndex.GameOverDialog) is { } over)
        {
            if (overSince < 0)
            {
                overSince = now;
            }

            if (now - overSince >= ReadSeconds)
            {
                overSince = -1;
                NextPresses++;
                Press(over.SceneObject.Find("Panel/Next"));
            }

            return;
        }

        // The last week's next leads home: go round the menus again.
        if (menus is { Done: true } && dialogs.lsShow.Count == 0 && ViewManager.Instance.currentView is HomeView)
        {
            menus.Rearm();
        }
    }

    private void Pick(ChallengeDialog picker)
    {
        var weeks = picker.lsConfigDatas.Count;
        var levels = picker.lsSpriteLevel.Count;
        if (week < 1 || week > weeks || difficulty < 0 || difficulty >= levels)
        {
            Failure = week < 1 || week > weeks
                ? $"--week {week}: the challenge has weeks 1 to {weeks}"
                : $"--difficulty {difficulty}: the picker has difficulties 0 to {levels - 1}";
            return;
        }

        nextClickAt = World.Time.GameTime + MenuPilot.ClickGap;
        if (picker.IndexWeek != week - 1)
        {
            // As a player turns the wheel: one week per notch.
            picker.scrollView?.Drag(new System.Numerics.Vector2(0, Math.Sign(week - 1 - picker.IndexWeek) * ChallengeDialog.deltaScroll));
            if (picker.scrollView == null)
            {
                picker.ScrollToWeek(week - 1);
            }
        }
        else if (picker.IndexLevel < difficulty)
        {
            Press(picker.btnNext.SceneObject);
        }
        else if (picker.IndexLevel > difficulty)
        {
            Press(picker.btnPrev.SceneObject);
        }
        else
        {
            Press(picker.SceneObject.Find("Panel/Play"));
        }
    }

    private void Press(SceneObject? control)
    {
        nextClickAt = World.Time.GameTime + MenuPilot.ClickGap;
        if (control?.GetComponent<Button>() is not { } button || !button.Click())
        {
            throw new InvalidOperationException($"autoplay cannot click '{control?.Path ?? "(missing control)"}'");
        }
    }

    /// <summary>
    /// For --autoplay story and challenge: a pilot with the command line's week and difficulty and a bot that plays
    /// the player's lanes (with --skill, seeded apart from the battle's own draws). A week or difficulty the picker
    /// does not offer ends the run with one line on standard error and exit code 2.
    /// </summary>
    public static ProgressPilot AttachWithBot(GameRunner runner, MenuPilot menus)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var options = runner.Options;
        var pilot = Attach(runner.World, menus, options.Week, options.Difficulty);
        var bot = pilot.SceneObject.AddComponent<PlayerBot>();
        bot.skill = (float)options.Skill;
        bot.Seed((options.Seed ?? 1) ^ 0x5EED);

        var stopWhen = runner.StopWhen;
        runner.StopWhen = () =>
        {
            if (pilot.Failure != null)
            {
                runner.World.QuitWithError(pilot.Failure);
                return true;
            }

            return stopWhen?.Invoke() == true;
        };
        return pilot;
    }

    /// <summary>Puts a pilot in the world after the menu pilot <paramref name="menus"/>, kept across scene loads.</summary>
    public static ProgressPilot Attach(World world, MenuPilot menus, int week, int difficulty)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = new SceneObject(nameof(ProgressPilot));
        var pilot = new ProgressPilot { menus = menus, week = week, difficulty = difficulty };
        holder.AddComponent(pilot);
        world.Scenes.Persistent.Add(holder);
        return pilot;
    }
}
