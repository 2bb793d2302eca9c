using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>The battle a kept replay rebuilds, to watch it or to race it.</summary>
public static class ReplayBattle
{
    /// <summary>The battle parameter that rebuilds <paramref name="replay"/> on <paramref name="song"/> (a song's), watched (<paramref name="watching"/>) or raced.</summary>
    public static GameplayViewParam ParamOf(Replay replay, SongBattle? song, bool watching = true)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return new GameplayViewParam
        {
            isSingleMode = replay.Mode == "story" || (replay.Mode == "song" && replay.Players == 1),
            isChallengeMode = replay.Mode == "challenge",
            level = replay.Mode == "story" ? 0 : replay.Level,
            levelFirst = replay.Mode == "song" && replay.Players == 2 ? replay.LevelFirst : null,
            week = replay.Mode == "challenge" ? replay.Week : 1,
            stage = replay.Stage,
            indexFirstSkin = replay.FirstSkin,
            indexSecondSkin = replay.SecondSkin,
            song = replay.Mode == "song" ? song : null,
            replay = new ReplaySetup(new RandomMark(replay.Seed, replay.Draws), watching ? replay.AudioOffsetMs : null, replay.ArrowsOnBeat, replay.Level, watching)
            {
                // Watched, a race plays its ghost again; raced, the kept run is the ghost.
                Ghost = (watching ? replay.Ghost : replay.Hits).Select(ms => ms / 1000).ToArray(),
                Presses = watching ? replay.Presses : [],
                Chart = replay.Chart,
                Seconds = replay.Seconds,
            },
        };
    }
}
