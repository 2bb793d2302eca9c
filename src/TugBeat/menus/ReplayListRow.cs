using System.Numerics;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// One line of REPLAYS, built once and given a kept battle at a time as the list scrolls: its kind, where and when it
/// was played, how it ended, the accuracy and the grade; a file that cannot be watched shows its name and the reason.
/// </summary>
internal sealed class ReplayListRow
{
    public const float Height = 92;

    private static readonly Color DimColor = Color.Parse("#B9A8E8");
    private static readonly Color RefusedColor = Color.Parse("#8A7FA8");

    private readonly Image back;
    private readonly Text mode;
    private readonly Text where;
    private readonly Text when;
    private readonly Text result;
    private readonly Text accuracy;
    private readonly Text grade;

    /// <summary>Builds row <paramref name="index"/> of the list under <paramref name="list"/>; a click on it calls <paramref name="clicked"/> with the index.</summary>
    public ReplayListRow(SceneObject list, int index, float width, Action<int> clicked)
    {
        (Object, back) = ScrollPanel.Row(list, index, width, Height, clicked);

        mode = Label("Mode", new Vector2(0, 0), new Vector2(0.16f, 1), new Vector2(20, 0), new Vector2(-20, 0), 32, MenuPanel.AccentColor, TextAlign.Left);
        where = Label("Where", new Vector2(0.17f, 0.45f), new Vector2(0.66f, 1), Vector2.Zero, Vector2.Zero, 40, Color.White, TextAlign.Left);
        when = Label("When", new Vector2(0.17f, 0), new Vector2(0.66f, 0.45f), Vector2.Zero, Vector2.Zero, 27, DimColor, TextAlign.Left);
        result = Label("Result", new Vector2(0.66f, 0), new Vector2(0.78f, 1), Vector2.Zero, Vector2.Zero, 36, Color.White, TextAlign.Center);
        accuracy = Label("Accuracy", new Vector2(0.78f, 0), new Vector2(0.91f, 1), Vector2.Zero, Vector2.Zero, 34, Color.White, TextAlign.Right);
        grade = Label("Grade", new Vector2(0.91f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, 48, MenuPanel.AccentColor, TextAlign.Center);
    }

    public SceneObject Object { get; }

    /// <summary>The kept file shown, or null for an empty line past the end of the list.</summary>
    public ReplayRow? Row { get; private set; }

    private Text Label(string name, Vector2 min, Vector2 max, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align) =>
        ScrollPanel.Label(Object, name, min, max, position, size, fontSize, color, align);

    /// <summary>
    /// Shows <paramref name="row"/> (null hides the line), lit when it is under the cursor; <paramref name="refused"/>
    /// is why it cannot be watched, or null.
    /// </summary>
    public void Show(ReplayRow? row, bool lit, string? refused, TimeZoneInfo zone)
    {
        Row = row;
        Object.SetActive(row != null);
        if (row == null)
        {
            return;
        }

        back.color = lit ? MenuPanel.FocusColor : ScrollPanel.RowColor;
        var lines = row.Head is { } head ? ReplayLines.Of(head, zone) : null;
        mode.text = lines?.Mode ?? "REFUSED";
        mode.color = lit ? Color.White : MenuPanel.AccentColor;
        // A row with an outcome keeps its texts clear of the outcome's columns; a file that cannot be read has none.
        where.text = LibraryRow.Fit(lines?.Where ?? row.FileName, lines == null ? 60 : 38);
        where.color = refused == null ? Color.White : lit ? Color.White : RefusedColor;
        when.text = LibraryRow.Fit(refused != null ? "Cannot be watched: " + refused : lines!.When, lines == null ? 100 : 57);
        when.color = lit ? Color.White : DimColor;
        result.text = lines?.Result ?? "";
        accuracy.text = lines?.Accuracy ?? "";
        grade.text = lines?.Grade ?? "";
        grade.color = lit ? Color.White : MenuPanel.AccentColor;
    }

    /// <summary>The texts of the row as drawn, for tests.</summary>
    public (string Mode, string Where, string When, string Result, string Accuracy, string Grade) Shown =>
        (mode.text, where.text, when.text, result.text, accuracy.text, grade.text);
}
