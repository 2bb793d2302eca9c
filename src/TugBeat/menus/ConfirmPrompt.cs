using System.Runtime.CompilerServices;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The question asked before a step that cannot be taken back (quitting the game, starting the story over): a short
/// neon panel over everything but the settings and the house ads, whose first row does the step. Enter (or a pad's A)
/// answers yes, as the focus starts there; Escape (or a pad's B) and the second row leave everything as it was. One per
/// world, reused for every question.
/// </summary>
public static class ConfirmPrompt
{
    /// <summary>Canvas order: above the dialogs and the pause menu, under the settings screen and the house ads.</summary>
    public const int SortOrder = 150;

    private static readonly ConditionalWeakTable<World, MenuPanel> Panels = [];

    /// <summary>Shows <paramref name="question"/>; <paramref name="onYes"/> runs after the panel has closed.</summary>
    public static void Ask(World world, string question, string yes, Action onYes, string no, string keys)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onYes);
        var panel = Panels.GetValue(world, static w => MenuPanel.Create(w, "ConfirmPrompt", SortOrder, neon: true));
        panel.OnBack = panel.Close;
        panel.Open(question,
        [
            new MenuRow(yes, () =>
            {
                panel.Close();
                onYes();
            }),
            new MenuRow(no, panel.Close),
        ], keys: keys);
    }

    /// <summary>True while a question waits for its answer in <paramref name="world"/>.</summary>
    public static bool IsOpen(World world) => Panels.TryGetValue(world, out var panel) && panel.IsOpen;

    /// <summary>The question shown now, or "" when none is.</summary>
    public static string Question(World world) => Panels.TryGetValue(world, out var panel) && panel.IsOpen ? panel.Title : "";

    /// <summary>The shown panel, for tests that answer by its rows; null before the first question.</summary>
    internal static MenuPanel? Panel(World world) => Panels.TryGetValue(world, out var panel) ? panel : null;
}
