using System.Globalization;

namespace TugBeat.Config;

/// <summary>
/// One challenge week. Field order is the CSV column order. The index lists hold one entry per stage,
/// separated by "-"; stage s (from 0) uses entry s of each.
/// </summary>
public class ConfigChallengeData
{
    /// <summary>The week number, from 1; the table's key.</summary>
    public int id;

    /// <summary>Designer's note; the game does not read it.</summary>
    public int level;

    /// <summary>Arrow rise time in seconds at difficulty 0.</summary>
    public float easy;

    /// <summary>Arrow rise time at difficulty 1.</summary>
    public float normal;

    /// <summary>Arrow rise time at difficulty 2 and any other value.</summary>
    public float hard;

    /// <summary>Seconds of the pause after a group of arrows when a battle of the week starts.</summary>
    public float timerSpawn;

    /// <summary>Seconds the pause shrinks by at every change of turn; it never drops below 0.2 s.</summary>
    public float deltaTimerSpawn;

    /// <summary>The week's track names separated by "-", shown one per line in the picker.</summary>
    public string tracks = string.Empty;

    /// <summary>One background index per stage; the number of entries is the number of stages.</summary>
    public string indexBG = string.Empty;

    /// <summary>One boss skin index per stage (0: the default opponent, no boss).</summary>
    public string indexBoss = string.Empty;

    /// <summary>One music track index per stage.</summary>
    public string indexTracks = string.Empty;

    /// <summary>The number of stages of the week: the entries of <see cref="indexBG"/>.</summary>
    public int StageCount() => indexBG.Split('-').Length;

    public int IndexBGOf(int stage) => Entry(indexBG, stage);

    public int IndexBossOf(int stage) => Entry(indexBoss, stage);

    public int IndexTrackOf(int stage) => Entry(indexTracks, stage);

    /// <summary>The track names, in order.</summary>
    public string[] TrackNames() => tracks.Split('-');

    /// <summary>Entry <paramref name="stage"/> of a "-" separated list, as a decimal integer.</summary>
    /// <exception cref="IndexOutOfRangeException">The list has no such entry.</exception>
    /// <exception cref="FormatException">The entry is not a decimal integer.</exception>
    public static int Entry(string list, int stage)
    {
        ArgumentNullException.ThrowIfNull(list);
        return int.Parse(list.Split('-')[stage], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
