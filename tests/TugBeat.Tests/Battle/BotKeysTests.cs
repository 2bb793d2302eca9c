/*
 * Runs a seeded two-player battle with a bot after moving the right side's keys from the arrows to
 * J, K, L and I. An input observer gathers the keys pressed into one set, which is then compared
 * with the bindings, and the bot's own hit counts with the view's scores.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>The bots play through the keyboard path with the player's bound keys, as a person at the keys would.</summary>
public sealed class BotKeysTests
{
    [Fact]
    public void The_two_player_bot_presses_the_bound_keys_and_they_score_through_the_keyboard()
    {
        using var b = new BattleWorld(seed: 3);
        var settings = PlayerSettings.For(b.World);
        var keys = KeyBindings.Defaults;
        foreach (var (lane, key) in new[] { (0, Key.J), (1, Key.K), (2, Key.L), (3, Key.I) })
        {
            // Each call returns the bindings that the next one builds on, so the result must be
            // carried forward.
            keys = keys.Rebind(BindingGroup.Right, lane, key, out _)!;
        }

        settings.SetKeys(keys);
        var bot = b.Launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = b.View;
        var seen = new HashSet<Key>();
        var pressed = new List<Key>();
        b.World.AddInputObserver(w =>
        {
            pressed.Clear();
            w.Input.CopyKeysPressed(pressed);
            seen.UnionWith(pressed);
        });

        b.RunCountdown();
        b.Host.StepSeconds(25);

        // The first argument is the allowed superset: a listed key may stay unpressed, but no
        // other key may appear.
        Assert.Subset(new HashSet<Key> { Key.S, Key.A, Key.D, Key.W, Key.J, Key.K, Key.L, Key.I }, seen);
        Assert.True(seen.Overlaps([Key.J, Key.K, Key.L, Key.I]), "the right player's new keys were never pressed");
        Assert.False(seen.Overlaps([Key.Down, Key.Left, Key.Right, Key.Up]), "the bot pressed the right player's old keys");
        Assert.True(b.View.MainScore > 0 && b.View.BossScore > 0, $"{b.View.MainScore} {b.View.BossScore}");
        Assert.Equal(bot.RightHits, b.View.MainScore);
        Assert.Equal(bot.LeftHits, b.View.BossScore);
    }
}
