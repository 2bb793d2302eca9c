using System.Globalization;
using TugBeat.Engine;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// A kept battle is played again (watched or raced) only if it can be rebuilt the same way: at its set-up, before its
/// countdown, its arrows are made ahead in a battle nobody sees, from the same draws, to the end of the music, and
/// compared with the arrows it was played with. One that comes out otherwise is refused with one line, never played wrong.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>
    /// Raised instead of playing a kept battle that cannot be rebuilt the same way, with the line saying what differs. With
    /// nobody listening the line is shown at the top of the window and the result the battle was opened from comes back
    /// (or the home screen).
    /// </summary>
    public event Action<string>? ReplayRefused;

    /// <summary>The last set-up's refusal of its kept battle; null when it played (or was a battle of its own).</summary>
    public string? Refusal { get; private set; }

    /// <summary>The set-up's last step: a kept battle whose arrows come out otherwise is stopped before it plays.</summary>
    private void CheckKeptChart()
    {
        Refusal = null;
        if (gameplayViewParam?.replay is not { Chart.Length: > 0 } kept || gameplayViewParam.practice != null)
        {
            return;
        }

        var now = RebuiltChart(kept.Seconds);
        if (now == kept.Chart)
        {
            return;
        }

        Refusal = string.Create(CultureInfo.InvariantCulture,
            $"the replay cannot be rebuilt the same way: its arrows differ (chart {kept.Chart} when played, {now} now), so its presses would not judge the same");
        isPlaying = false;
        ended = true;
        StopAllRoutines();
        OnClearAllArrow();
        Services.FindCurrent<GameManager>()?.Abandon();
        if (ReplayRefused is { } refused)
        {
            refused(Refusal);
            return;
        }

        Notice.Show(World, "This replay cannot be played: " + Refusal);
        if (kept.Then is { } then)
        {
            DialogManager.Instance.ShowDialog(then is GameOverDialogParam ? DialogIndex.GameOverDialog : DialogIndex.ResultDialog, then, null);
        }
        else
        {
            QuitToHome();
        }
    }

    /// <summary>
    /// The hash of the arrows this set-up's battle sends up to <paramref name="seconds"/> of song (its music's end when
    /// that comes first, or when 0): the mode's generator run now from the world's draws as they stand, which are then
    /// put back, so the battle itself draws them again at its countdown's end.
    /// </summary>
    private string RebuiltChart(double seconds)
    {
        var mark = World.Random.Mark;
        var (real, keptGenerator, keptBeats, keptRun, keptPause, keptRow, keptOnBeat) = (model, generator, beats, timerRun, timerRandom, configChallenge, arrowsOnBeatPlayed);
        var hidden = new BattleModel(model.Rules, new PracticeChart());
        try
        {
            model = hidden;
            GeneratorStart();
            var musicEnd = Stage.bgmSource.clip is { } clip ? clip.LengthSeconds : double.PositiveInfinity;
            hidden.End(seconds > 0 && seconds < musicEnd - EndSlackSeconds ? seconds : musicEnd);
            return hidden.ChartHash();
        }
        finally
        {
            (model, generator, beats, timerRun, timerRandom, configChallenge, arrowsOnBeatPlayed) = (real, keptGenerator, keptBeats, keptRun, keptPause, keptRow, keptOnBeat);
            World.Random.Restore(mark);
        }
    }

    /// <summary>A kept battle that lasted this much less than its music was ended before the music's end.</summary>
    private const double EndSlackSeconds = 0.05;
}
