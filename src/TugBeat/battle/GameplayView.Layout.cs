using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The play options that change only what is drawn: how long an arrow is in view before its target (the scroll
/// time), whether arrows rise to targets at the top or fall to targets low on the screen, and lanes mirrored left for
/// right on each side. None of them touches the judgement, which is in song time: a press is judged the same wherever
/// its arrow is drawn.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>Where the targets stand when arrows fall: low on the screen, above the scores and the bar.</summary>
    internal const float FallingTargetY = -150;

    // The template's places of every lane and button, taken once, so each battle lays them out afresh from them.
    private readonly Dictionary<SceneObject, Vector2> homes = [];

    /// <summary>Seconds a note is in view before its target now: the player's scroll time, else the note's own pace.</summary>
    private double LeadOf(Note note) => scrollSeconds is { } s && s > 0 ? s : note.Time - note.SpawnTime;

    // The drawing options as this frame reads them: looked up once a frame, not once an arrow.
    private double? scrollSeconds;
    private double visualShift;

    /// <summary>Units a second a note's arrow is drawn moving at: the distance from below the screen to its target over its lead.</summary>
    private double DrawSpeed(Note note)
    {
        var lead = LeadOf(note);
        return lead > 0 ? -StartY / lead : 0;
    }

    /// <summary>Seconds the battle's arrows are in view before their targets, beyond their own rise: how far ahead notes are sent.</summary>
    private double ExtraLead => scrollSeconds is { } s && s > 0 ? Math.Max(0, s - ShortestLead) : 0;

    /// <summary>Reads the options that drawing needs, once for the frame.</summary>
    private void ReadDrawingOptions()
    {
        var options = frameOptions = Options;
        scrollSeconds = options?.ScrollSeconds;
        visualShift = (options?.VisualOffsetMs ?? 0) / 1000.0;
    }

    // The play options as this frame read them, for the widgets under the lanes.
    private BattleOptions? frameOptions;

    // The play-option widgets under the lanes, which this screen updates once a frame.
    private readonly List<HudWidget> widgets = [];

    internal void AddWidget(HudWidget widget) => widgets.Add(widget);

    internal void RemoveWidget(HudWidget widget) => widgets.Remove(widget);

    /// <summary>Shows and refreshes each widget by this frame's options, after the frame's presses are judged.</summary>
    private void UpdateWidgets()
    {
        foreach (var widget in widgets)
        {
            widget.Update(this, frameOptions);
        }
    }

    /// <summary>The shortest lead any mode's arrows have (two-player arrows at their fastest rise).</summary>
    private static double ShortestLead => TwoPlayerArrowGenerator.FastestRise * (H + 1000) / (DirectionItem.TopY + H + 1000);

    /// <summary>
    /// The height a note's arrow stands at when the song is at <paramref name="songTime"/>: moving at its drawing speed,
    /// 0 at its target, below it before (above it when arrows fall).
    /// </summary>
    internal float ArrowY(Note note, double songTime)
    {
        var y = (songTime - note.Time) * DrawSpeed(note);
        return (float)(fall ? -y : y);
    }

    private bool fall;

    /// <summary>Lays the lanes and their buttons out by the play options, from the template's own places.</summary>
    private void LayOutLanes()
    {
        ReadDrawingOptions();
        var options = Options;
        fall = options?.ScrollDown == true;
        var mirror = options?.Mirror == true;
        Place(lsTransSpawns, mirror);
        Place(lsTransPVPSpawns, mirror);
        PlaceButtons(lsImgDirections, mirror);
        PlaceButtons(lsImgPVPDirections, mirror);

        // The line the targets stand on goes with them.
        targetLines ??= FindTargetLines();
        foreach (var line in targetLines)
        {
            homes.TryAdd(line, line.AnchoredPosition);
            line.AnchoredPosition = homes[line] with { Y = fall ? FallingTargetY : homes[line].Y };
        }
    }

    private List<SceneObject>? targetLines;

    private List<SceneObject> FindTargetLines()
    {
        var found = new List<SceneObject>();
        foreach (var layout in new[] { goNormalMode, goPVPMode })
        {
            foreach (var backdrop in layout.Children)
            {
                foreach (var child in backdrop.Children)
                {
                    if (child.Name == "TargetLine")
                    {
                        found.Add(child);
                    }
                }
            }
        }

        return found;
    }

    private void PlaceButtons(List<Image> buttons, bool mirror)
    {
        var objects = new List<SceneObject>(buttons.Count);
        foreach (var b in buttons)
        {
            objects.Add(b.SceneObject);
        }

        Place(objects, mirror);
    }

    /// <summary>Each side's four in direction order; mirrored, direction d stands where direction 3 - d stood.</summary>
    private void Place(List<SceneObject> row, bool mirror)
    {
        for (var i = 0; i < row.Count; i++)
        {
            if (!homes.ContainsKey(row[i]))
            {
                homes[row[i]] = row[i].AnchoredPosition;
            }
        }

        const int side = HitJudge.LanesPerSide;
        for (var i = 0; i < row.Count; i++)
        {
            var from = mirror ? (i - (i % side)) + (side - 1 - (i % side)) : i;
            var home = homes[row[Math.Min(from, row.Count - 1)]];
            row[i].AnchoredPosition = new Vector2(home.X, fall ? FallingTargetY : homes[row[i]].Y);
        }
    }
}
