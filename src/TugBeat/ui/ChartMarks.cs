using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// The plain rectangles a result chart is drawn with (dots, bars, bands, lines), placed by fractions of the chart's
/// own rectangle so they follow it at any size, and kept from one showing to the next: a showing takes as many as it
/// draws and hides the rest, so an hour of battles makes no more objects than its busiest one.
/// </summary>
internal sealed class ChartMarks
{
    private readonly SceneObject parent;
    private readonly string prefix;
    private readonly List<Image> marks = [];
    private int used;

    public ChartMarks(SceneObject parent, string prefix)
    {
        this.parent = parent;
        this.prefix = prefix;
    }

    /// <summary>How many marks the current showing has drawn.</summary>
    public int Count => used;

    /// <summary>Starts a showing: every mark is free again.</summary>
    public void Begin() => used = 0;

    /// <summary>
    /// A rectangle from <paramref name="min"/> to <paramref name="max"/> (0 to 1 across the chart, 0 at its bottom
    /// left), widened to at least <paramref name="least"/> canvas units so a thin line or a small dot still shows.
    /// </summary>
    public void Add(Vector2 min, Vector2 max, Color color, Vector2 least = default)
    {
        Image image;
        if (used < marks.Count)
        {
            image = marks[used];
        }
        else
        {
            var o = MenuPanel.Rect(prefix + marks.Count, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            image = new Image { raycastTarget = false };
            o.AddComponent(image);
            marks.Add(image);
        }

        used++;
        var mark = image.SceneObject;
        var size = parent.RectSize * (max - min);
        mark.AnchorMin = min;
        mark.AnchorMax = max;
        mark.SizeDelta = Vector2.Max(Vector2.Zero, least - size);
        mark.AnchoredPosition = Vector2.Zero;
        image.color = color;
        mark.SetActive(true);
    }

    /// <summary>Ends a showing: the marks it did not take are hidden.</summary>
    public void End()
    {
        for (var i = used; i < marks.Count; i++)
        {
            marks[i].SceneObject.SetActive(false);
        }
    }
}
