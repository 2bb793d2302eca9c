using TugBeat.Engine;

namespace TugBeat.Tests.Timing;

/// <summary>Battles played by a script that presses each note at its own moment, through the real key path.</summary>
internal static class ScriptedBattle
{
    /// <summary>
    /// A scripted player on the real key path: each note is pressed with its lane's bound key (story, or its side's),
    /// stamped at the real time at which the song stands at its target plus <paramref name="plantedMs"/>.
    /// </summary>
    public static void Script(World world, Func<GameplayView> view, double plantedMs)
    {
        var pressed = new HashSet<Note>();
        world.AddInputSource(w =>
        {
            var v = view();
            if (v.IsFrozen || !v.IsActiveAndEnabled)
            {
                return;
            }

            var now = v.SongTimeAt(w.Time.RealTime);
            var keys = Common.PlayerSettings.For(w).Keys;
            foreach (var note in v.Model.Live.ToList())
            {
                var at = note.Time + (plantedMs / 1000);
                if (at <= now && pressed.Add(note))
                {
                    var key = note.Kind == ArrowLane.Story ? keys.Story[note.Direction] : note.MainSide ? keys.Right[note.Direction] : keys.Left[note.Direction];
                    w.Input.ReportKeyPressed(key, v.RealTimeOf(at));
                    w.Input.ReportKeyReleased(key);
                }
            }
        });
    }

    /// <summary>A story battle of level 1 (whose windows never overlap from one arrow to the next) scripted at <paramref name="fps"/>.</summary>
    public static BattleSummary PlayStory(double fps, double plantedMs, BattleOptions? options = null, Action<Story.GameFromLaunch>? everyFrame = null)
    {
        using var game = new Story.GameFromLaunch(seed: 4, frameStep: 1.0 / fps);
        if (options != null)
        {
            Services.For(game.World).Register(options);
        }

        Script(game.World, () => game.View, plantedMs);
        BattleSummary? summary = null;
        game.View.BattleEnded += s => summary ??= s;
        game.StartStory();
        while (summary == null && game.World.Time.GameTime < 200)
        {
            game.Host.Step();
            everyFrame?.Invoke(game);
        }

        Assert.Empty(game.World.Errors);
        return summary ?? throw new Xunit.Sdk.XunitException("the story battle did not end");
    }
}
