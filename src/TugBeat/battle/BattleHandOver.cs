using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// What a finished battle hands to the screens after it: the closing dialog to open and what it shows. Story and
/// challenge battles close with the battle-over dialog, won when the tug-of-war ended at 0 or above; a two-player
/// battle closes with the result dialog of its winner, and a draw goes to the second player, on the main side.
/// </summary>
public sealed record BattleHandOver(DialogIndex Dialog, DialogParam Param, BattleSummary Summary)
{
    public static BattleHandOver Of(BattleSummary summary)
    {
        var p = summary.Param;
        if (p.Mode != BattleMode.TwoPlayer)
        {
            var over = new GameOverDialogParam
            {
                isWin = TugOfWar.MainWins(summary.Score),
                isChallenge = p.isChallengeMode,
                score = summary.MainHits,
                level = p.level,
                stage = p.stage,
                week = p.week,
                songReplay = p.song != null ? p.Copy() : null,
                stats = summary.Main,
                timeline = summary.Timeline,
                windowMs = summary.WindowMs,
                seconds = summary.Seconds,
            };
            return new BattleHandOver(DialogIndex.GameOverDialog, over, summary);
        }

        var mainWon = TugOfWar.MainWins(summary.Score);
        var result = new ResultDialogParam
        {
            isFirstWin = true,
            indexChar = mainWon ? p.indexSecondSkin : p.indexFirstSkin,
            score = mainWon ? summary.MainHits : summary.BossHits,
            winningPlayer = mainWon ? 2 : 1,
            firstStats = summary.Boss,
            secondStats = summary.Main,
            isDraw = summary.IsTie,
            timeline = summary.Timeline,
            seconds = summary.Seconds,
            firstWindowMs = summary.BossWindowMs,
            secondWindowMs = summary.MainWindowMs,
            isTwins = p.indexFirstSkin == p.indexSecondSkin,
        };
        return new BattleHandOver(DialogIndex.ResultDialog, result, summary);
    }
}
