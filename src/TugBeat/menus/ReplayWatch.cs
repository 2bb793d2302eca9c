using TugBeat.Battle;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>The result screens' WATCH: the battle they show, rebuilt from the replay it kept, to watch on the battle screen.</summary>
public static class ReplayWatch
{
    /// <summary>
    /// The watched battle of the replay the battle screen kept last, on <paramref name="song"/> (else the song that
    /// battle played) for a song's, opening
    /// <paramref name="then"/> again at its end; null when no replay was kept or it cannot be read (said in the log).
    /// </summary>
    public static GameplayViewParam? Of(World world, SongBattle? song, DialogParam then)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ViewManager.Instance.dicView.TryGetValue(ViewIndex.GameplayView, out var view) is false || view is not GameplayView { LastReplayPath: { } path })
        {
            return null;
        }

        try
        {
            var watched = ReplayBattle.ParamOf(ReplayFile.Load(path), song ?? ((GameplayView)view).gameplayViewParam?.song);
            watched.replay = watched.replay! with { Then = then };
            return watched;
        }
        catch (ReplayException ex)
        {
            world.Log.Warning(ex.Message);
            return null;
        }
    }
}
