using System.Globalization;

namespace TugBeat.Config;

/// <summary>The challenge table: one row per week, keyed by id.</summary>
public class ConfigChallenge : ConfigDataTable<ConfigChallengeData>
{
    public override void AddKeySort() => OnAddKeySort(new ConfigComparePrimaryKey<ConfigChallengeData>("id"));

    /// <summary>The first record in table order with this id, or null.</summary>
    public ConfigChallengeData? GetConfigByID(int id) => records.Find(r => r.id == id);

    public override bool IndexesArt => true;

    /// <summary>
    /// Weeks 1 to N without gaps, each with a picture; rise times and the pause above 0; track names that are
    /// names; and per stage one background, one boss and one track, each an index the game's lists hold.
    /// </summary>
    protected override void CheckRecords(IReadOnlyList<ConfigChallengeData> sorted, List<RecordProblem> problems)
    {
        TableRules.IdsRunFromOne(sorted, w => w.id, problems);
        for (var i = 0; i < sorted.Count; i++)
        {
            var w = sorted[i];
            if (Art.Weeks is { } weeks && w.id > weeks)
            {
                problems.Add(new RecordProblem(i, nameof(w.id), $"week {w.id} has no week picture; the game has pictures for weeks 1 to {weeks}"));
            }

            TableRules.AboveZero(i, nameof(w.easy), w.easy, problems);
            TableRules.AboveZero(i, nameof(w.normal), w.normal, problems);
            TableRules.AboveZero(i, nameof(w.hard), w.hard, problems);
            TableRules.AboveZero(i, nameof(w.timerSpawn), w.timerSpawn, problems);
            TableRules.AtLeastZero(i, nameof(w.deltaTimerSpawn), w.deltaTimerSpawn, problems);

            var names = w.TrackNames();
            var empty = Array.FindIndex(names, string.IsNullOrWhiteSpace);
            if (empty >= 0)
            {
                problems.Add(new RecordProblem(i, nameof(w.tracks), $"tracks name {empty + 1} of {names.Length} is empty (two \"-\" together, or one at an end)"));
            }

            var stages = StageIndexes(i, nameof(w.indexBG), w.indexBG, Art.Backgrounds, "backgrounds", null, problems);
            StageIndexes(i, nameof(w.indexBoss), w.indexBoss, Art.Bosses, "boss skins", stages, problems);
            StageIndexes(i, nameof(w.indexTracks), w.indexTracks, Art.Tracks, "music tracks", stages, problems);
        }
    }

    /// <summary>
    /// Checks one "-" separated stage list: digits only in each entry (as the battle reads them), as many entries
    /// as <paramref name="stages"/> when given, each below <paramref name="limit"/> when known. Returns its number
    /// of entries.
    /// </summary>
    private static int StageIndexes(int index, string field, string list, int? limit, string what, int? stages, List<RecordProblem> problems)
    {
        var entries = list.Split('-');
        if (stages is { } n && entries.Length != n)
        {
            problems.Add(new RecordProblem(index, field, $"{field} has {entries.Length} entries but indexBG has {n}; each stage needs one in both"));
            return entries.Length;
        }

        for (var k = 0; k < entries.Length; k++)
        {
            if (!int.TryParse(entries[k], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                var shown = entries.Length == 1 && entries[0].Length == 0 ? $"{field} is empty" : $"{field} entry {k + 1} is {TableRules.Quote(entries[k])}";
                problems.Add(new RecordProblem(index, field, $"{shown}; stage entries are whole numbers of digits, separated by \"-\""));
                return entries.Length;
            }

            if (limit is { } count && value >= count)
            {
                problems.Add(new RecordProblem(index, field, $"{field} entry {k + 1} is {value}, but the game has {what} 0 to {count - 1}"));
                return entries.Length;
            }
        }

        return entries.Length;
    }
}
