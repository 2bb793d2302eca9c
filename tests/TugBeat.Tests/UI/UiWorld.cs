using TugBeat.Engine;

namespace TugBeat.Tests.UI;

/// <summary>
/// A headless world with the screen manager on one canvas and the dialog manager on a canvas above it, as the
/// start-up scene arranges them.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(string? assetRoot = null)
    {
        Host = new HeadlessHost(assetRoot);
        ViewsObject = BattleLauncher.ManagerCanvas<ViewManager>(Host.Scene, "ScreenCanvas", 0);
        DialogsObject = BattleLauncher.ManagerCanvas<DialogManager>(Host.Scene, "DialogCanvas", 1);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject ViewsObject { get; }

    public SceneObject DialogsObject { get; }

    public ViewManager Views => ViewManager.Instance;

    public DialogManager Dialogs => DialogManager.Instance;

    public void Dispose() => Host.Dispose();
}

/// <summary>An assets folder of its own for one test, removed afterwards.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "tugbeat-ui-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public void Write(string path, string json)
    {
        var file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Delete(string path) => File.Delete(Path.Combine(Root, path + ".json"));

    /// <summary>A full-canvas panel carrying <paramref name="component"/> with <paramref name="field"/> set to <paramref name="index"/>.</summary>
    public static string Panel(string name, string component, string field, string index, string children = "") =>
        $$"""
        {"name":"{{name}}","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},
         "components":[{"type":"{{component}}","{{field}}":"{{index}}"}],
         "children":[{{children}}]}
        """;

    /// <summary>Every screen and dialog as a recording panel.</summary>
    public static TempAssets Recording()
    {
        var a = new TempAssets();
        foreach (var v in ViewConfig.viewIndices)
        {
            a.Write("Views/" + v, Panel(v.ToString(), nameof(RecordingView), "viewIndex", v.ToString()));
        }

        foreach (var d in DialogConfig.dialogIndices)
        {
            a.Write("Dialogs/" + d, Panel(d.ToString(), nameof(RecordingDialog), "dialogIndex", d.ToString()));
        }

        return a;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
