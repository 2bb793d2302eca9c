/*
 * Tests the layer rules twice over: on small invented sources whose verdict is known, and on the
 * game's real source tree. Both go to Faults, which takes the layer order and a list of SourceFile
 * values (folder, relative path, text) and returns its findings as strings. The invented sources
 * are judged by the fixed Order, the real tree by the order read from README.md, so an edit to the
 * README can fail the last test with no code changed.
 */
using TugBeat.Tests.Config;
using static TugBeat.Tests.Layout.LayerRules;

namespace TugBeat.Tests.Layout;

/// <summary>The game's folders are layers: one namespace each, imports going down the order the README writes.</summary>
public class LayerTests
{
    /// <summary>
    /// Lowest layer first: battle may import ui and engine to its left, while ui may not import
    /// battle.
    /// </summary>
    private static readonly List<string> Order = ["engine", "config", "ui", "battle", "menus", "Program"];

    /// <summary>
    /// Takes the name File within this class, which is why the last test writes System.IO.File in
    /// full. The namespace is made to fit the folder, so a fault can come from the body alone.
    /// </summary>
    private static SourceFile File(string folder, string body) =>
        new(folder, folder + "/X.cs", $"namespace {NamespaceOf(folder)};\n{body}\n");

    /// <summary>
    /// A null fault means no findings at all; otherwise the text must occur in at least one. The
    /// brackets hold the layer reached: TugBeat.Engine.Raylib counts as Program, so even menus may
    /// not import it.
    /// </summary>
    [Theory]
    // Downward imports, prose and strings are fine.
    [InlineData("battle", "using TugBeat.UI;\nusing TugBeat.Engine;\nclass A { TugBeat.Config.Row r; }", null)]
    [InlineData("battle", "// see TugBeat.Menus.HomeView for the rest\nclass A { string s = \"TugBeat.Menus.HomeView\"; }", null)]
    [InlineData("ui", "using var x = Make(); class A { }", null)]
    // Each way of reaching up is one fault.
    [InlineData("ui", "using TugBeat.Battle;\nclass A { }", "imports TugBeat.Battle (battle)")]
    [InlineData("ui", "global using TugBeat.Menus;", "imports TugBeat.Menus (menus)")]
    [InlineData("ui", "using static TugBeat.Battle.Rules;", "imports TugBeat.Battle (battle)")]
    [InlineData("ui", "using Screen = TugBeat.Battle.GameplayView;", "imports TugBeat.Battle (battle)")]
    [InlineData("config", "class A { void F() => TugBeat.Menus.HomeView.Open(); }", "imports TugBeat.Menus.HomeView (menus)")]
    [InlineData("config", "class A { object o = global::TugBeat.UI.ViewManager.Instance; }", "imports TugBeat.UI.ViewManager (ui)")]
    [InlineData("menus", "using TugBeat.Engine.Raylib;", "imports TugBeat.Engine.Raylib (Program)")]
    [InlineData("menus", "class A { int c = Program.NoDisplay; }", "names Program of the root namespace")]
    [InlineData("battle", "using TugBeat.Stage;", "imports TugBeat.Stage (TugBeat.Stage)")]
    public void An_import_is_judged_by_the_layer_it_reaches(string folder, string body, string? fault)
    {
        var files = new[] { File(folder, body), new SourceFile("Program", "Program.cs", "namespace TugBeat;\npublic static class Program { }") };
        var faults = Faults(Order, files);
        if (fault == null)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_cycle_between_folders_is_named_and_a_namespace_unlike_its_folder_too()
    {
        // The ui file's import is also an upward one, so the asserts look for their own fault and
        // do not count the list.
        var faults = Faults(Order,
        [
            File("ui", "using TugBeat.Battle;"),
            File("battle", "using TugBeat.UI;"),
            new SourceFile("menus", "menus/Y.cs", "namespace TugBeat;"),
            new SourceFile("audio", "audio/Z.cs", "namespace TugBeat.Audio;"),
        ]);

        Assert.Contains(faults, f => f.StartsWith("folders import each other in a cycle: battle -> ui -> battle", StringComparison.Ordinal));
        Assert.Contains("menus/Y.cs: declares namespace 'TugBeat', not TugBeat.Menus", faults);
        Assert.Contains(faults, f => f.StartsWith("audio/Z.cs: its folder 'audio' has no place", StringComparison.Ordinal));
    }

    [Fact]
    public void The_games_source_follows_the_layer_order_of_the_readme()
    {
        var order = OrderFromReadme(System.IO.File.ReadAllText(Path.Combine(RepoFiles.Root, "README.md")));
        Assert.Equal(LayerRules.Engine, order[0]);
        Assert.Equal(LayerRules.Top, order[^1]);

        // The song library reads the saves' layer and the battle's charts, and the screens read it.
        Assert.InRange(order.IndexOf("library"), order.IndexOf("data") + 1, order.IndexOf("menus") - 1);

        var game = Path.Combine(RepoFiles.Root, "src", "TugBeat");
        // Forward slashes let the bin/ and obj/ tests and the split at the first slash work on
        // Windows too. A path without a slash lies at the root and goes to LayerRules.Top.
        var files = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(game, p).Replace('\\', '/'))
            .Where(rel => !rel.StartsWith("bin/", StringComparison.Ordinal) && !rel.StartsWith("obj/", StringComparison.Ordinal))
            .Select(rel => new SourceFile(rel.Contains('/', StringComparison.Ordinal) ? rel[..rel.IndexOf('/', StringComparison.Ordinal)] : LayerRules.Top, rel, System.IO.File.ReadAllText(Path.Combine(game, rel))))
            .ToList();

        // With few or no files Faults could come back empty and the test pass having judged next
        // to nothing.
        Assert.True(files.Count > 50, $"only {files.Count} source files found under {game}");
        var faults = Faults(order, files);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
