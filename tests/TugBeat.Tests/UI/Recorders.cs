/*
 * Test doubles that turn screen and dialog callbacks into text. RecordingView and RecordingDialog
 * add lines to the static Events.Log from the methods they override, and the named parameters
 * print as their name so a line shows which one arrived. The log grows until a test clears it.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.UI;

/// <summary>What the recording screens and dialogs did, in order. Game tests run one at a time.</summary>
public static class Events
{
    public static List<string> Log { get; } = [];

    public static void Add(string e) => Log.Add(e);
}

public sealed class NamedParam : ViewParam
{
    public NamedParam(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}

public sealed class NamedDialogParam : DialogParam
{
    public NamedDialogParam(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>A screen that does its own set-up after the base call, as the battle and loading screens do, and runs a routine.</summary>
public sealed class RecordingView : BaseView
{
    public Routine? Ticker { get; private set; }

    public int Ticks { get; private set; }

    /// <summary>
    /// The base call comes first and runs the callback, so a switch logs its callback before this
    /// setup line.
    /// </summary>
    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        base.OnSetUp(param, callback);
        Events.Add($"setup {SceneObject.Name} {param?.ToString() ?? "-"}");
        Ticker = StartRoutine(Count());
    }

    protected override void OnEnable() => Events.Add("enable " + SceneObject.Name);

    protected override void OnDisable() => Events.Add("disable " + SceneObject.Name);

    /// <summary>
    /// Waits a frame before each count, so starting the routine adds nothing by itself. Ticks is
    /// not reset by a new set-up and adds up across routines.
    /// </summary>
    private IEnumerator<Wait> Count()
    {
        while (true)
        {
            yield return Wait.Frame;
            Ticks++;
        }
    }
}

public sealed class RecordingDialog : BaseDialog
{
    public override void OnInit() => Events.Add("init " + SceneObject.Name);

    public override void OnSetUp(DialogParam? param) =>
        Events.Add($"setup {SceneObject.Name} {param?.ToString() ?? "-"} active={SceneObject.ActiveSelf} last={IsLast}");

    public override void OnShow(DialogParam? param) => Events.Add($"show {SceneObject.Name} {param?.ToString() ?? "-"}");

    public override void OnHide() => Events.Add($"hide {SceneObject.Name} active={SceneObject.ActiveSelf}");

    protected override void OnDisable() => Events.Add("disable " + SceneObject.Name);

    /// <summary>
    /// Needs a parent; the last sibling has index ChildCount - 1.
    /// </summary>
    private bool IsLast => SceneObject.SiblingIndex == SceneObject.Parent!.ChildCount - 1;
}
