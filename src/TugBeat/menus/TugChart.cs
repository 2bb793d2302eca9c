using System.Numerics;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The result screen's tug-of-war over time: one column per slice of the song, up toward the main side's colour when
/// it led at that moment, down toward the other side's when that one did (scaled to the battle's widest lead), with a
/// gold line wherever the lead changed hands: "where I lost" at a glance. Drawn with plain rectangles inside this object's rectangle.
/// </summary>
public sealed class TugChart : Component
{
    /// <summary>Columns across the chart, whatever the song's length.</summary>
    public const int Columns = 120;

    internal static readonly Color MainColor = Color.Parse("#4DF2FF");
    internal static readonly Color BossColor = Color.Parse("#FF5FA2");
    private static readonly Color Backdrop = Color.Parse("#12082AE0");
    private static readonly Color LeadLine = Color.Parse("#FFD23F");
    private static readonly Color ZeroLine = Color.Parse("#FFFFFF70");

    private ChartMarks? marks;

    /// <summary>The score each column stands for, in the last showing.</summary>
    public IReadOnlyList<int> Scores { get; private set; } = [];

    /// <summary>Lead changes marked in the last showing.</summary>
    public int LeadMarks { get; private set; }

    /// <summary>Draws <paramref name="timeline"/>'s tug-of-war over <paramref name="seconds"/> of song.</summary>
    public void Show(BattleTimeline timeline, double seconds)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        marks ??= new ChartMarks(SceneObject, "Mark");
        marks.Begin();
        marks.Add(Vector2.Zero, Vector2.One, Backdrop);

        var tug = timeline.Tug;
        var length = Math.Max(seconds, tug[^1].SongSeconds);
        // Scaled to the battle's widest lead, each column the score standing at the end of its slice of the song.
        var widest = timeline.WidestLead;
        var scores = timeline.ScoresByColumn(length, Columns);
        for (var c = 0; c < Columns; c++)
        {
            var score = scores[c];
            if (score == 0)
            {
                continue;
            }

            var share = (float)Math.Clamp(Math.Abs(score) / (double)widest, 0, 1) / 2;
            var x0 = (c + 0.12f) / Columns;
            var x1 = (c + 0.88f) / Columns;
            marks.Add(score > 0 ? new Vector2(x0, 0.5f) : new Vector2(x0, 0.5f - share), score > 0 ? new Vector2(x1, 0.5f + share) : new Vector2(x1, 0.5f), score > 0 ? MainColor : BossColor);
        }

        marks.Add(new Vector2(0, 0.5f), new Vector2(1, 0.5f), ZeroLine, new Vector2(0, 2));
        LeadMarks = 0;
        if (length > 0)
        {
            foreach (var t in timeline.LeadChanges())
            {
                var x = (float)Math.Clamp(t / length, 0, 1);
                marks.Add(new Vector2(x, 0), new Vector2(x, 1), LeadLine, new Vector2(3, 0));
                LeadMarks++;
            }
        }

        marks.End();
        Scores = scores;
    }
}
