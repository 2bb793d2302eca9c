using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.Menus;
using TugBeat.UI;

namespace TugBeat.Autoplay;

/// <summary>
/// --autoplay pvp from launch, round after round: a <see cref="MenuPilot"/> takes the menus from the home screen to
/// the character selection; then the loop steps each player to a skin drawn from its own seed, one click at a time,
/// presses start, lets a <see cref="BattleBot"/> play both sides, waits on the result and presses its restart
/// control, which leads home, where the next round begins. Every click goes through the control itself.
/// </summary>
public sealed class TwoPlayerLoop : Component
{
    /// <summary>Game seconds the result stays up before the bot restarts: long enough to see who won.</summary>
    public const double ResultPause = 1.5;

    private GameRandom random = new(1);
    private MenuPilot? pilot;
    private BattleBot? bot;
    private double nextClickAt;
    private double resultSince = -1;
    private int targetFirst = -1;
    private int targetSecond = -1;
    private bool startPressed;
    private bool adSeen;

    /// <summary>Battles started from the character selection.</summary>
    public int BattlesStarted { get; private set; }

    /// <summary>Times the result's restart control has been pressed.</summary>
    public int Restarts { get; private set; }

    /// <summary>The skins drawn for the latest round, first and second player; (-1, -1) before the first.</summary>
    public (int First, int Second) LastSkins { get; private set; } = (-1, -1);

    /// <summary>
    /// Puts the loop and its menu pilot in the world, kept across scene loads, with a bot of <paramref name="skill"/>;
    /// skins and presses draw from <paramref name="seed"/>. The pilot says on <paramref name="log"/> where it arrived.
    /// </summary>
    public static TwoPlayerLoop Attach(World world, float skill, int seed, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = new SceneObject(nameof(TwoPlayerLoop));
        var loop = new TwoPlayerLoop { random = new GameRandom(seed ^ 0x5C1), pilot = MenuPilot.Attach(world, "pvp", log) };
        holder.AddComponent(loop);
        var bot = new BattleBot { skill = skill };

        // The bot draws from its own seed, so its misses leave the battle's own draws as they were.
        bot.Seed(seed ^ 0x5EED);
        holder.AddComponent(bot);
        loop.bot = bot;
        world.Scenes.Persistent.Add(holder);
        return loop;
    }

    protected override void Tick()
    {
        if (pilot is not { Done: true } || World.Time.GameTime < nextClickAt)
        {
            return;
        }

        // The result offers a house ad: close it first, as a player would.
        if (OfflineAdNetwork.For(World).Canvas.Find("Interstitial/Panel/Close") is { ActiveInHierarchy: true } close)
        {
            // Left up for a moment first, as a player would see it.
            if (!adSeen)
            {
                adSeen = true;
                nextClickAt = World.Time.GameTime + MenuPilot.ClickGap;
                return;
            }

            adSeen = false;
            Press(close.GetComponent<Button>());
            return;
        }

        var dialogs = DialogManager.Instance;
        if (dialogs.FindDialogVisible(DialogIndex.SelectCharacterDialog) is SelectCharacterDialog select)
        {
            Choose(select);
            return;
        }

        if (dialogs.FindDialogVisible(DialogIndex.ResultDialog) is ResultDialog result)
        {
            if (resultSince < 0)
            {
                resultSince = World.Time.GameTime;
            }
            else if (World.Time.GameTime - resultSince >= ResultPause)
            {
                Press(result.btnRestart);
                Restarts++;
                resultSince = -1;
            }

            return;
        }

        var current = ViewManager.Instance.currentView;
        if (current is GameplayView battle && bot != null)
        {
            bot.view = battle;
        }
        else if (current is HomeView && startPressed && dialogs.lsShow.Count == 0)
        {
            // Home again after a battle: the next round goes round the menus from here.
            startPressed = false;
            pilot.Rearm();
        }
    }

    /// <summary>Steps each player one click at a time toward the drawn skin, then presses start once.</summary>
    private void Choose(SelectCharacterDialog select)
    {
        if (startPressed)
        {
            return;
        }

        if (targetFirst < 0)
        {
            var count = select.lsSpriteChars.Count;
            targetFirst = random.Range(0, count);
            targetSecond = random.Range(0, count);
            LastSkins = (targetFirst, targetSecond);
        }

        var steps = select.lsButtonSelectChars;
        if (select.IndexFirstSkin != targetFirst)
        {
            Press(steps[select.IndexFirstSkin < targetFirst ? 1 : 0]);
        }
        else if (select.IndexSecondSkin != targetSecond)
        {
            Press(steps[select.IndexSecondSkin < targetSecond ? 3 : 2]);
        }
        else
        {
            Press(select.btnStart);
            startPressed = true;
            targetFirst = targetSecond = -1;
            BattlesStarted++;
        }
    }

    private void Press(Button? button)
    {
        nextClickAt = World.Time.GameTime + MenuPilot.ClickGap;
        if (button == null || !button.Click())
        {
            throw new InvalidOperationException($"autoplay cannot click '{button?.SceneObject.Path ?? "(missing control)"}'");
        }
    }
}
