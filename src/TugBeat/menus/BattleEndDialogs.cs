using TugBeat.Battle;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Library;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>Opens the closing dialog that a finished battle hands over, over the battle screen.</summary>
public static class BattleEndDialogs
{
    /// <summary>Makes the menus answer the end of every battle <paramref name="view"/> plays; attaching twice answers once.</summary>
    public static void Attach(GameplayView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.HandOver -= Open;
        view.HandOver += Open;
    }

    private static void Open(BattleHandOver handOver)
    {
        // A watched battle was already played: it changes no best, play count or progress; the result or the replay
        // list it was watched from opens again.
        if (handOver.Summary.Param.replay is { Watching: true } watched)
        {
            if (watched.Then is ReplayListReturn list && World.Current is { } from)
            {
                ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
                ReplayScreen.For(from).Open(list.Tab, list.Cursor);
            }
            else if (watched.Then is { } then)
            {
                DialogManager.Instance.ShowDialog(then is GameOverDialogParam ? DialogIndex.GameOverDialog : DialogIndex.ResultDialog, then, null);
            }

            return;
        }

        // A practice run is played at another rate, over a part of the music: it never counts as a best or a play.
        var practice = handOver.Summary.Param.practice != null;
        if (!practice && handOver.Param is GameOverDialogParam over && World.Current is { } world)
        {
            over.best = RecordBest(world, handOver.Summary, over);
        }

        if (!practice && handOver.Summary.Param.song is { } song && World.Current is { } current)
        {
            // The library's plays, last play and per-mode bests, which its list shows and sorts by.
            var solo = handOver.Param as GameOverDialogParam;
            SongLibrary.For(current).RecordPlay(song.Hash, handOver.Summary.Param.level, solo != null ? "solo" : "pvp", solo?.stats.Accuracy, solo?.stats.MaxCombo ?? 0);
        }

        DialogManager.Instance.ShowDialog(handOver.Dialog, handOver.Param, null);
    }

    /// <summary>Keeps a story level's, a challenge week and difficulty's, or a song and difficulty's best accuracy and longest run.</summary>
    private static BestOutcome RecordBest(World world, BattleSummary summary, GameOverDialogParam over)
    {
        var key = over.songReplay is { song: { } song } replay ? PersonalBests.SongKey(song.Hash, replay.level)
            : over.isChallenge ? PersonalBests.ChallengeKey(over.week, over.level) : PersonalBests.StoryKey(summary.StoryLevel);
        return PersonalBests.For(world).Record(key, over.stats.Accuracy, over.stats.MaxCombo);
    }
}
