using System.Globalization;
using TugBeat.Battle;
using TugBeat.Common;

namespace TugBeat.Menus;

/// <summary>
/// "Use this battle's offset": the audio offset that would have centred the player's hits, from the median of their
/// timed hits (a median, so a few wild presses do not drag it). Hits were judged with the offset already in force, so
/// what is left over adds to it: hits 20 ms late on the median mean presses should be judged 20 ms earlier.
/// </summary>
public static class BattleOffset
{
    /// <summary>Fewer timed hits than this say too little about a player's timing to set anything by.</summary>
    public const int MinTimedHits = 8;

    /// <summary>The median offset in ms of one side's timed hits; null when there are fewer than <see cref="MinTimedHits"/>.</summary>
    public static double? MedianMs(IReadOnlyList<TimedJudgement> judgements, bool mainSide)
    {
        ArgumentNullException.ThrowIfNull(judgements);
        var offsets = judgements.Where(j => j.MainSide == mainSide && j.OffsetMs is not null).Select(j => j.OffsetMs!.Value).Order().ToList();
        if (offsets.Count < MinTimedHits)
        {
            return null;
        }

        var mid = offsets.Count / 2;
        return offsets.Count % 2 == 1 ? offsets[mid] : (offsets[mid - 1] + offsets[mid]) / 2;
    }

    /// <summary>
    /// Sets <paramref name="settings"/>' audio offset from the main side's hits in <paramref name="judgements"/>, or
    /// leaves it when they are too few; the line says which, and what the offset now is.
    /// </summary>
    public static string Apply(PlayerSettings settings, IReadOnlyList<TimedJudgement> judgements)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(judgements);
        if (MedianMs(judgements, mainSide: true) is not { } median)
        {
            var timed = judgements.Count(j => j.MainSide && j.OffsetMs is not null);
            return string.Create(CultureInfo.InvariantCulture, $"Only {timed} timed hits, {MinTimedHits} needed: the offset stays {Signed(settings.AudioOffsetMs)} ms");
        }

        var wanted = settings.AudioOffsetMs + (int)Math.Round(median, MidpointRounding.AwayFromZero);
        settings.SetAudioOffset(wanted);
        var now = settings.AudioOffsetMs;
        var held = now != wanted ? string.Create(CultureInfo.InvariantCulture, $" (held at the {Signed(now)} ms limit)") : "";
        return string.Create(CultureInfo.InvariantCulture, $"Audio offset now {Signed(now)} ms{held}");
    }

    private static string Signed(int ms) => ms.ToString("+0;-0;0", CultureInfo.InvariantCulture);
}
