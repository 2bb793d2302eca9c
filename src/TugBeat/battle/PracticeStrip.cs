using System.Numerics;
using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The practice screen's picture of the music: its loudness across the whole song, a line on every bar, the chosen
/// section lit, and, after some play, the tug-of-war over time with a gold line where the lead changed hands, so a
/// player finds "where I lost" and marks the bars around it. Plain rectangles placed by fractions of its rectangle.
/// </summary>
public sealed class PracticeStrip : Component
{
    /// <summary>Loudness columns across the strip, whatever the song's length.</summary>
    public const int Columns = 160;

    private static readonly Color Backdrop = Color.Parse("#12082AE8");
    private static readonly Color Loud = Color.Parse("#8A7CFF");
    private static readonly Color BarLine = Color.Parse("#FFFFFF40");
    private static readonly Color SectionColor = Color.Parse("#FFD23F50");
    private static readonly Color SectionEdge = Color.Parse("#FFD23F");
    private static readonly Color MainColor = Color.Parse("#4DF2FF");
    private static readonly Color BossColor = Color.Parse("#FF5FA2");
    private static readonly Color LeadLine = Color.Parse("#FFD23F");

    private ChartMarks? marks;

    /// <summary>The section drawn lit in the last showing, in song seconds.</summary>
    public (double From, double To) Lit { get; private set; }

    /// <summary>Lead changes drawn in the last showing.</summary>
    public int LeadMarks { get; private set; }

    /// <summary>Columns of the tug-of-war drawn in the last showing (those where a side was ahead).</summary>
    public int TugColumns { get; private set; }

    /// <summary>
    /// Draws <paramref name="loudness"/> (one value per column, 0 to 1) of a song of <paramref name="seconds"/>, its
    /// <paramref name="bars"/>, <paramref name="section"/> lit and the tug-of-war samples of <paramref name="timeline"/> when given.
    /// </summary>
    public void Show(IReadOnlyList<float> loudness, double seconds, Bars? bars, BarsSection section, BattleTimeline? timeline)
    {
        ArgumentNullException.ThrowIfNull(loudness);
        ArgumentNullException.ThrowIfNull(section);
        marks ??= new ChartMarks(SceneObject, "Mark");
        marks.Begin();
        Add(Vector2.Zero, Vector2.One, Backdrop);
        float X(double t) => (float)Math.Clamp(t / seconds, 0, 1);

        // The loudness in the upper part, around its middle line.
        for (var c = 0; c < loudness.Count; c++)
        {
            var h = Math.Clamp(loudness[c], 0, 1) * 0.28f;
            Add(new Vector2((c + 0.1f) / loudness.Count, 0.62f - h), new Vector2((c + 0.9f) / loudness.Count, 0.62f + h), Loud);
        }

        if (bars != null)
        {
            foreach (var start in bars.Starts)
            {
                Add(new Vector2(X(start), 0.3f), new Vector2(X(start), 0.95f), BarLine, new Vector2(1, 0));
            }
        }

        Add(new Vector2(X(section.Start), 0), new Vector2(X(section.End), 1), SectionColor);
        Add(new Vector2(X(section.Start), 0), new Vector2(X(section.Start), 1), SectionEdge, new Vector2(3, 0));
        Add(new Vector2(X(section.End), 0), new Vector2(X(section.End), 1), SectionEdge, new Vector2(3, 0));
        Lit = (section.Start, section.End);

        // The tug-of-war in the lower band: up toward the player's colour while ahead, down toward the other side's.
        LeadMarks = 0;
        TugColumns = 0;
        if (timeline is { Tug.Count: > 0 } played)
        {
            var widest = played.WidestLead;
            var scores = played.ScoresByColumn(seconds, Columns);
            for (var c = 0; c < Columns; c++)
            {
                var score = scores[c];
                var share = (float)(Math.Abs(score) / (double)widest) * 0.12f;
                if (score != 0)
                {
                    TugColumns++;
                    Add(new Vector2((float)c / Columns, score > 0 ? 0.15f : 0.15f - share), new Vector2((c + 1f) / Columns, score > 0 ? 0.15f + share : 0.15f), score > 0 ? MainColor : BossColor);
                }
            }

            foreach (var t in played.LeadChanges())
            {
                Add(new Vector2(X(t), 0), new Vector2(X(t), 0.3f), LeadLine, new Vector2(3, 0));
                LeadMarks++;
            }
        }

        marks.End();
    }

    private void Add(Vector2 min, Vector2 max, Color color, Vector2 least = default) => (marks ??= new ChartMarks(SceneObject, "Mark")).Add(min, max, color, least);
}
